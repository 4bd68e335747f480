namespace Quolm.Network.Http;

/// <summary>One request, built fluently, sent once through <see cref="HttpClient"/> and dropped.</summary>
public class HttpRequest
{
    private readonly string url;
    private string method = "GET";
    // Header names are case-insensitive on the wire, so "authorization" duplicates "Authorization".
    private readonly OrderedDictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private RequestBody? body;
    // Nothing in the system sets another limit; 0 waits for ever.
    private const int timeout = 0;

    public HttpRequest(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
    }

    /// <summary>Sets method and body; a missing or empty method leaves the request unchanged and throws.</summary>
    public HttpRequest Method(string? method, RequestBody? body)
    {
        if (method is null)
            throw new NullReferenceException("method cannot be null");
        if (method.Length == 0)
            throw new InvalidOperationException("method cannot be empty");
        this.method = method;
        this.body = body;
        return this;
    }

    /// <summary>Adds one header; a name already present is refused and the first value kept.</summary>
    public HttpRequest AddHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!headers.TryAdd(name, value))
            throw new ArgumentException($"The header {name} has already been added.", nameof(name));
        return this;
    }

    public string Url() => url;

    public string Method() => method;

    /// <summary>The headers in the order they were added.</summary>
    public IReadOnlyDictionary<string, string> Headers() => headers;

    public RequestBody? Body() => body;

    /// <summary>Seconds; 0 means no time limit.</summary>
    public int Timeout() => timeout;
}
