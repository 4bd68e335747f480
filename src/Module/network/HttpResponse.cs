using System.Globalization;

namespace Quolm.Network.Http;

/// <summary>The outcome of one exchange: the status and body of a completed one, or status 0 and the error of a failed one.</summary>
public class HttpResponse
{
    private readonly long status;
    private readonly string? body;
    private readonly byte[]? rawBody;
    private readonly string? error;

    public HttpResponse(long status, string? body, byte[]? rawBody)
    {
        this.status = status;
        this.body = body;
        this.rawBody = rawBody;
    }

    public HttpResponse(string error)
    {
        ArgumentNullException.ThrowIfNull(error);
        this.error = error;
    }

    public long Status() => status;

    public string? Body() => body;

    public byte[]? RawBody() => rawBody;

    public string? Error() => error;

    public bool IsOK() => status >= 200 && status < 300 && error is null;

    public override string ToString() => "status: " + status.ToString(CultureInfo.InvariantCulture) + " - response: " + body;
}
