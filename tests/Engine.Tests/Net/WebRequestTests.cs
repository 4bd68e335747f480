/*
 * Drives WebRequest against local HTTP servers and checks what goes over the wire, how results and
 * errors are reported, and on which thread completion happens. Serve starts a server with a
 * scripted answer, and Finish sends a request and awaits its completed event. Failures come back
 * as a result plus an error text; exceptions are kept for misuse such as sending twice or setting
 * a bad header. The tests about the main thread install a PumpingSynchronizationContext instead,
 * which holds the completion back until the test pumps.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the list holds the servers of one test and
    /// Dispose closes them when it ends.
    /// </summary>
    private readonly List<LocalHttpServer> _servers = new();

    public void Dispose()
    {
        foreach (var server in _servers)
            server.Dispose();
    }

    private LocalHttpServer Serve(Func<ReceivedRequest, ServerReply> answer)
    {
        var server = new LocalHttpServer(answer);
        _servers.Add(server);
        return server;
    }

    // Without a synchronization context the request finishes on a worker; wait for its event.
    private static async Task<WebRequest> Finish(WebRequest request)
    {
        // Without this option the rest of the test could run inside the completed handler, on the
        // thread that is still finishing the request. SetResult also throws on a second call, so
        // an event raised twice does not pass as normal.
        var done = new TaskCompletionSource<WebRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribing after Send loses nothing even if the request finishes first, since a late
        // handler is run at once.
        request.Send().completed += op => done.SetResult(op.webRequest);
        // The limit turns a completion that never comes into a failure, not a hang.
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task Get_returns_the_body_status_and_headers()
    {
        // The text mixes a multi-byte character with ASCII, so a wrong decoding would show.
        var server = Serve(_ => ServerReply.Text(200, "OK", "墙 wall"));

        using var request = await Finish(WebRequest.Get(server.Url("/api/walls?site=1")));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("墙 wall", request.downloadedText);
        Assert.Equal(Encoding.UTF8.GetBytes("墙 wall"), request.downloadedBytes);
        Assert.Null(request.error);
        Assert.Equal("yes", request.GetResponseHeader("x-test-server"));
        var received = Assert.Single(server.Received);
        Assert.Equal("GET", received.Method);
        // The target includes the query string, which must arrive unchanged.
        Assert.Equal("/api/walls?site=1", received.Target);
    }

    [Fact]
    public async Task Post_sends_the_raw_body_with_its_content_type()
    {
        // Echoes the body back, so one request checks the bytes in both directions.
        var server = Serve(r => new ServerReply(201, "Created", r.Body));
        // 250 and 255 never occur in valid UTF-8, so a detour through text would damage the body.
        var body = new byte[] { 0, 1, 2, 250, 255, (byte)'{', (byte)'}' };

        using var request = await Finish(WebRequest.Post(server.Url("/locate"), body, "application/octet-stream"));

        var received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal(body, received.Body);
        Assert.Equal("application/octet-stream", received.Header("Content-Type"));
        Assert.Equal(body.Length.ToString(CultureInfo.InvariantCulture), received.Header("Content-Length"));
        Assert.Equal(201, request.responseCode);
        Assert.Equal(body, request.downloadedBytes);
    }

    [Fact]
    public async Task Headers_reach_the_server_in_the_order_they_were_set()
    {
        var server = Serve(_ => ServerReply.Text(200, "OK", ""));
        using var request = new WebRequest(server.Url(), "post") { uploadData = Encoding.UTF8.GetBytes("{}") };
        request.SetRequestHeader("X-Zulu", "1");
        request.SetRequestHeader("Authorization", "Basic YWJjOmRlZg==");
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("TenantId", "t");
        request.SetRequestHeader("X-Alpha", "2");
        // Differs from the first name only by case, so it replaces that value; the header keeps
        // its first position and its first spelling, as the checks below require.
        request.SetRequestHeader("x-zulu", "replaced");

        await Finish(request);

        var received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        // Headers added by the client itself are filtered out before comparing. Content-Type is
        // left out of the order check as well and compared by value below.
        var requestHeaders = received.Headers.Select(h => h.Key)
            .Where(k => k is "X-Zulu" or "Authorization" or "TenantId" or "X-Alpha").ToArray();
        Assert.Equal(new[] { "X-Zulu", "Authorization", "TenantId", "X-Alpha" }, requestHeaders);
        Assert.Equal("replaced", received.Header("X-Zulu"));
        Assert.Equal("Basic YWJjOmRlZg==", received.Header("Authorization"));
        Assert.Equal("application/json", received.Header("Content-Type"));
    }

    /// <summary>
    /// HTTP method names are case-sensitive, so the spelling given by the caller has to be
    /// normalized before sending.
    /// </summary>
    [Theory]
    [InlineData("get", "GET")]
    [InlineData("Put", "PUT")]
    [InlineData("delete", "DELETE")]
    public async Task The_method_is_sent_upper_cased(string given, string sent)
    {
        var server = Serve(_ => ServerReply.Text(200, "OK", ""));

        using var request = await Finish(new WebRequest(server.Url(), given));

        // The property already shows the upper-case form, not just the bytes on the wire.
        Assert.Equal(sent, request.method);
        Assert.Equal(sent, Assert.Single(server.Received).Method);
    }

    [Fact]
    public async Task No_content_is_a_success_with_an_empty_body()
    {
        // A 204 response carries no body; the request must report empty bytes and an empty string,
        // not null.
        var server = Serve(_ => new ServerReply(204, "No Content", []));

        using var request = await Finish(WebRequest.Get(server.Url()));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(204, request.responseCode);
        Assert.Empty(request.downloadedBytes);
        Assert.Equal("", request.downloadedText);
        Assert.Null(request.error);
    }

    [Theory]
    [InlineData(400, "Bad Request")]
    [InlineData(404, "Not Found")]
    [InlineData(503, "Service Unavailable")]
    public async Task Error_statuses_are_protocol_errors_that_keep_the_body(int status, string reason)
    {
        var server = Serve(_ => ServerReply.Text(status, reason, "{\"message\":\"no\"}"));

        using var request = await Finish(WebRequest.Get(server.Url("/missing")));

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(status, request.responseCode);
        // The error repeats the status line, for example "HTTP/1.1 404 Not Found", while the body
        // stays readable so callers can show the server's own message.
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.error);
        Assert.Equal("{\"message\":\"no\"}", request.downloadedText);
    }

    [Fact]
    public async Task A_stalling_server_times_out_as_a_connection_error()
    {
        var server = Serve(_ => ServerReply.Stall);

        // The request's own timeout has to expire well within the 30 seconds Finish allows, or the
        // test would fail with a TimeoutException instead.
        using var request = await Finish(new WebRequest(server.Url()) { timeout = 1 });

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        // 0 means that no status was ever received.
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public async Task A_refused_connection_is_a_connection_error_with_the_reason()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so connecting to it is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = await Finish(WebRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(0, request.responseCode);
        // Only the word is checked, ignoring case, because the full message comes from the
        // operating system.
        Assert.Contains("refused", request.error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(request.downloadedBytes);
    }

    /// <summary>
    /// An address that is not absolute or has no host is malformed; one that parses but is not HTTP
    /// is unsupported. On Unix, .NET's Uri reads a rooted path as a file address, so
    /// "/relative/path" must be told apart from a real file URL.
    /// </summary>
    [Theory]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("", "Malformed URL")]
    [InlineData("/relative/path", "Malformed URL")]
    [InlineData("http://", "Malformed URL")]
    [InlineData("ftp://127.0.0.1/file", "Unsupported protocol")]
    [InlineData("file:///etc/passwd", "Unsupported protocol")]
    [InlineData("javascript:alert(1)", "Unsupported protocol")]
    public async Task Bad_addresses_complete_with_a_connection_error_instead_of_throwing(string url, string error)
    {
        using var request = await Finish(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(error, request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void The_finished_state_appears_only_when_the_main_thread_pumps()
    {
        var server = Serve(_ => ServerReply.Text(200, "OK", "hello"));
        var main = new PumpingSynchronizationContext();
        int? completedOnThread = null;
        WebRequest? request = null;
        WebRequestOperation? operation = null;

        // Send has to run inside Run, while the context is current, for the completion to be
        // posted to it.
        main.Run(() =>
        {
            request = WebRequest.Get(server.Url());
            operation = request.Send();
            operation.completed += _ => completedOnThread = Environment.CurrentManagedThreadId;
        });
        // Returns once the completion is queued but does not run it, so the checks below see a
        // request whose response has arrived but is not yet published.
        main.WaitForPost();

        Assert.False(operation!.isDone);
        Assert.True(operation.KeepWaiting);
        Assert.Equal(WebRequestResult.InProgress, request!.result);
        Assert.Null(completedOnThread);

        // Runs the queued completion on this thread, which is why the handler's thread id must
        // match the pumping thread.
        main.PumpUntil(() => operation.isDone);

        Assert.False(operation.KeepWaiting);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("hello", request.downloadedText);
        Assert.Equal(main.PumpingThreadId, completedOnThread);
        request.Dispose();
    }

    [Fact]
    public void A_malformed_address_also_completes_through_the_main_thread()
    {
        var main = new PumpingSynchronizationContext();
        WebRequestOperation? operation = null;

        main.Run(() => operation = WebRequest.Get("::::").Send());

        // Even an immediate failure is not reported from within Send, which leaves the caller time
        // to attach a handler.
        Assert.False(operation!.isDone);
        // There is no wait before pumping, so the completion must already be queued when Send
        // returns, and exactly once.
        Assert.Equal(1, main.Pump());
        Assert.True(operation.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, operation.webRequest.result);
    }

    [Fact]
    public async Task A_handler_added_after_completion_runs_at_once()
    {
        var server = Serve(_ => ServerReply.Text(200, "OK", ""));
        using var request = WebRequest.Get(server.Url());
        var operation = request.Send();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        operation.completed += _ => done.SetResult();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var calls = 0;

        operation.completed += _ => calls++;

        // Read directly after the subscription, so the handler must have run synchronously while
        // it was being added.
        Assert.Equal(1, calls);
    }

    [Fact]
    public async Task Dispose_aborts_a_request_in_flight()
    {
        var server = Serve(_ => ServerReply.Stall);
        var request = new WebRequest(server.Url());
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Send().completed += _ => done.SetResult();
        // Waits until the server has the request, so that Dispose hits one in flight and not one
        // still connecting.
        await server.NextRequestAsync();

        request.Dispose();
        // Aborting still raises completed, so code waiting for the request is released, and the
        // result stays readable after Dispose.
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public async Task A_request_is_sent_once()
    {
        var server = Serve(_ => ServerReply.Text(200, "OK", ""));
        using var request = WebRequest.Get(server.Url());
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Send().completed += _ => done.SetResult();

        // Both calls are refused from the moment of sending, whether or not the response has
        // arrived yet.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        // Lets the request finish before the request and its server are disposed.
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// A name may not contain a space or be empty, and a line break in a value would start a second
    /// header line.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Header", "line\r\nInjected: 1")]
    [InlineData("", "v")]
    public void Invalid_headers_are_refused_when_set(string name, string value)
    {
        using var request = WebRequest.Get("http://127.0.0.1/");

        // The exception comes from setting the header, so nothing is sent and no server is needed.
        // ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void Timeouts_cannot_be_negative()
    {
        using var request = WebRequest.Get("http://127.0.0.1/");

        // The setter itself throws, so a negative value is caught where it is assigned and not
        // when the request is sent.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.timeout = -1);
    }
}
