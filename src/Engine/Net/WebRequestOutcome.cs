namespace Engine.Net;

/// <summary>The finished state of one exchange, built off the main thread and published in one step.</summary>
internal sealed record WebRequestOutcome(
    WebRequestResult Result,
    long ResponseCode,
    byte[] Body,
    string? Error,
    IReadOnlyList<KeyValuePair<string, string>> ResponseHeaders)
{
    private static readonly KeyValuePair<string, string>[] NoHeaders = [];

    public static WebRequestOutcome ConnectionError(string error) =>
        new(WebRequestResult.ConnectionError, 0, [], error, NoHeaders);
}
