namespace Quolm.Platform.Moderation;

/// <summary>
/// The client of the cloud text-moderation service. It obtains the service's access token from the API key and
/// secret key, renews it when it runs out, and checks one text against the user-defined rules.
/// </summary>
public interface ITextCensor
{
    /// <summary>
    /// Checks <paramref name="text"/> and returns the service's JSON answer as it came. Blocks the calling thread until
    /// the service has answered.
    /// </summary>
    /// <exception cref="TextCensorException">The service could not be reached, refused the credentials or the request,
    /// or answered with something that is not a moderation answer.</exception>
    string TextCensorUserDefined(string text);
}

/// <summary>A moderation check that produced no answer; the message never holds a credential.</summary>
public sealed class TextCensorException : Exception
{
    public TextCensorException(string message)
        : base(message)
    {
    }

    public TextCensorException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>Where the moderation service is and the credentials of this application (never shown or logged).</summary>
public sealed record TextCensorOptions(string BaseUrl, string AppId, string ApiKey, string SecretKey)
{
    public override string ToString() => $"TextCensorOptions {{ BaseUrl = {BaseUrl}, credentials redacted }}";
}
