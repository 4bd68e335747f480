namespace Engine.Net;

public enum WebRequestResult
{
    /// <summary>Not sent yet, or no answer yet.</summary>
    InProgress,
    /// <summary>A response with a status below 400 arrived in full.</summary>
    Success,
    /// <summary>No usable response: bad address, unsupported scheme, refused, reset, timed out or aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,
    /// <summary>A response arrived but its body could not be taken in.</summary>
    DataProcessingError,
}
