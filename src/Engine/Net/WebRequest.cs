using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// One HTTP request and, once <see cref="isDone"/>, its response. The finished state is published
/// on the synchronization context that was current at <see cref="Send"/> (the main thread), so
/// readers on that thread never see a half-finished request. Send problems never throw: they end
/// the request with <see cref="WebRequestResult.ConnectionError"/> and an <see cref="error"/> text.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MalformedUrlError = "Malformed URL";
    public const string UnsupportedProtocolError = "Unsupported protocol";

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly CancellationTokenSource _abort = new();
    private readonly DownloadProgress _progress = new();
    private volatile WebRequestOutcome? _outcome;
    private WebRequestOperation? _operation;
    private int _timeout;
    private bool _disposed;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        this.url = url;
        this.method = method.Trim().ToUpperInvariant();
        _ = new HttpMethod(this.method); // refuses text that is not an HTTP method token
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrWhiteSpace(contentType);
        var request = new WebRequest(url, "POST") { uploadData = body };
        request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    public string url { get; }

    /// <summary>The method as sent, upper-cased.</summary>
    public string method { get; }

    /// <summary>The raw request body, or null for none.</summary>
    public byte[]? uploadData { get; set; }

    /// <summary>Seconds the whole exchange may take; 0 waits for ever.</summary>
    public int timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>Request headers in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> requestHeaders => _requestHeaders;

    public bool isDone => _outcome is not null;

    public WebRequestResult result => _outcome?.Result ?? WebRequestResult.InProgress;

    /// <summary>The HTTP status, 0 while there is none.</summary>
    public long responseCode => _outcome?.ResponseCode ?? 0;

    public byte[] downloadedBytes => _outcome?.Body ?? [];

    /// <summary>The response body as UTF-8 text.</summary>
    public string downloadedText => Utf8Text(downloadedBytes);

    /// <summary>Null on success; otherwise the network error, the time-out, or "HTTP/1.1 404 Not Found".</summary>
    public string? error => _outcome?.Error;

    /// <summary>
    /// How much of the response body has arrived, 0 to 1: the share of its announced length while it comes in
    /// (0 while the length is unknown), 1 once the request is done.
    /// </summary>
    public float downloadProgress => isDone ? 1f : _progress.Fraction;

    /// <summary>Bytes of the response body received so far (readable from any thread while the body comes in).</summary>
    public long downloadedByteCount => isDone ? downloadedBytes.LongLength : _progress.Received;

    public IReadOnlyList<KeyValuePair<string, string>> responseHeaders => _outcome?.ResponseHeaders ?? [];

    /// <summary>
    /// Sets a request header; setting it again replaces the value in its first place. Content headers
    /// (Content-Type, ...) travel with the body.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)))
            throw new ArgumentException($"\"{name}\" is not a valid header name", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"the value of header {name} contains a line break", nameof(value));
        ThrowIfSent();
        var index = _requestHeaders.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
            _requestHeaders[index] = new(_requestHeaders[index].Key, value);
        else
            _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) =>
        responseHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Starts the exchange. Yield the operation from a timed task, or listen to its completed event.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        var operation = new WebRequestOperation(this);
        _operation = operation;
        var publisher = new CompletionPublisher(SynchronizationContext.Current);

        if (!TryBuildMessage(out var message, out var problem))
        {
            publisher.Publish(() => Finish(WebRequestOutcome.ConnectionError(problem)));
            return operation;
        }

        _ = RunAsync(message, publisher);
        return operation;
    }

    /// <summary>Cancels the exchange; an unfinished request ends with "Request aborted".</summary>
    public void Abort()
    {
        if (!_abort.IsCancellationRequested)
            _abort.Cancel();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Abort();
    }

    public override string ToString() => $"{method} {url} ({result})";

    private async Task RunAsync(HttpRequestMessage message, CompletionPublisher publisher)
    {
        WebRequestOutcome outcome;
        using (message)
            outcome = await WebRequestExchange.RunAsync(message, _timeout, _progress, _abort.Token).ConfigureAwait(false);
        publisher.Publish(() => Finish(outcome));
    }

    private void Finish(WebRequestOutcome outcome)
    {
        _outcome = outcome;
        _operation!.RaiseCompleted();
    }

    private bool TryBuildMessage(out HttpRequestMessage message, out string problem)
    {
        message = null!;
        var text = url.Trim();
        // On Unix "/a/b" parses as a file URI; an address must spell its scheme.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !text.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            problem = MalformedUrlError;
            return false;
        }
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host))
        {
            problem = MalformedUrlError;
            return false;
        }
        if (uri.Scheme is not ("http" or "https"))
        {
            problem = UnsupportedProtocolError;
            return false;
        }

        message = new HttpRequestMessage(new HttpMethod(method), uri);
        HttpContent? content = uploadData is null ? null : new ByteArrayContent(uploadData);
        foreach (var (name, value) in _requestHeaders)
        {
            if (IsContentHeader(name))
            {
                content ??= new ByteArrayContent([]);
                content.Headers.Remove(name);
                if (!content.Headers.TryAddWithoutValidation(name, value))
                {
                    problem = $"Header {name} could not be set";
                    message.Dispose();
                    return false;
                }
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                problem = $"Header {name} could not be set";
                message.Dispose();
                return false;
            }
        }
        message.Content = content;
        problem = string.Empty;
        return true;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Expires", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Last-Modified", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Allow", StringComparison.OrdinalIgnoreCase);

    private void ThrowIfSent()
    {
        if (_operation is not null)
            throw new InvalidOperationException($"{method} {url} has already been sent; make a new request");
    }

    private static string Utf8Text(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
