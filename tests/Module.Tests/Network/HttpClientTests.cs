/*
 * Sends real requests to a small local server and checks what the caller's callback receives.
 * SendAsync is called on the engine's main thread, the server picks its reply from the request's
 * target in Answer, and the response reaches the callback as the test steps frames, so nothing
 * arrives unless frames are pumped. Most tests go through SendAndWait, which collects into
 * _responses; _server.Received shows what really went over the wire. The rule behind most cases is
 * one callback per request, whatever goes wrong, except when the tool that carries it is
 * destroyed.
 */
using System.Text;
using Engine;
using Quolm.Network.Http;

namespace Module.Tests.Network;

public sealed class HttpClientTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LocalHttpServer _server;
    private readonly List<HttpResponse> _responses = new();
    /// <summary>
    /// Starts unset, so a request for /held stays open until a test, or Dispose, sets it.
    /// </summary>
    private readonly ManualResetEventSlim _releaseHeldAnswer = new();

    public HttpClientTests()
    {
        _server = new LocalHttpServer(Answer);
    }

    public void Dispose()
    {
        // Comes first because a reply may still be waiting in HeldAnswer, and shutting the server
        // down should not have to wait for its 30 s limit.
        _releaseHeldAnswer.Set();
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Targets without an entry of their own, such as /echo and /q, get their request body back as
    /// text.
    /// </summary>
    private ServerReply Answer(ReceivedRequest request) => request.Target switch
    {
        "/held" => HeldAnswer(),
        "/ok" => ServerReply.Text(200, "OK", "pong 好"),
        "/empty" => new ServerReply(204, "No Content", []),
        "/missing" => ServerReply.Text(404, "Not Found", "no such wall"),
        "/broken" => ServerReply.Text(500, "Internal Server Error", "boom"),
        "/choices" => ServerReply.Text(300, "Multiple Choices", "pick one"),
        "/not-modified" => new ServerReply(304, "Not Modified", [], WithoutBody: true),
        "/stall" => ServerReply.Stall,
        _ => ServerReply.Text(200, "OK", Encoding.UTF8.GetString(request.Body)),
    };

    // Answers once the test lets it go, so a test can act while the exchange is surely in flight.
    private ServerReply HeldAnswer()
    {
        // The limit keeps a failing test from blocking the server for good; when it runs out, the
        // answer is sent all the same.
        _releaseHeldAnswer.Wait(TimeSpan.FromSeconds(30));
        return ServerReply.Text(200, "OK", "held");
    }

    /// <summary>
    /// Meant for one call per test: _responses is never emptied, so a second call would find two
    /// entries and fail.
    /// </summary>
    private HttpResponse SendAndWait(HttpRequest request)
    {
        _engine.OnMainThread(() => HttpClient.Instance.SendAsync(request, _responses.Add));
        _engine.PumpUntil(() => _responses.Count > 0);
        // A few more frames: a second callback would show up here.
        _engine.Host.StepFrames(3);
        return Assert.Single(_responses);
    }

    [Fact]
    public void A_200_answer_is_delivered_with_status_text_and_raw_bytes()
    {
        var response = SendAndWait(new HttpRequest(_server.Url("/ok")));

        Assert.Equal(200, response.Status());
        Assert.Equal("pong 好", response.Body());
        // The text holds a Chinese character, so its bytes and its characters differ in number and
        // a wrong decoding would show.
        Assert.Equal(Encoding.UTF8.GetBytes("pong 好"), response.RawBody());
        Assert.Null(response.Error());
        Assert.True(response.IsOK());
    }

    [Fact]
    public void A_204_answer_has_an_empty_body_and_is_ok()
    {
        var response = SendAndWait(new HttpRequest(_server.Url("/empty")));

        Assert.Equal(204, response.Status());
        // An empty answer gives an empty string, while a failed request gives null, so callers can
        // tell them apart.
        Assert.Equal(string.Empty, response.Body());
        Assert.True(response.IsOK());
    }

    [Theory]
    [InlineData("/missing", "404")]
    [InlineData("/broken", "500")]
    public void An_error_status_is_delivered_as_status_0_with_the_error_text(string path, string code)
    {
        var response = SendAndWait(new HttpRequest(_server.Url(path)));

        // The real code survives in the error text alone, and the server's own body text is not
        // passed on.
        Assert.Equal(0, response.Status());
        Assert.Null(response.Body());
        Assert.Contains(code, response.Error());
        Assert.False(response.IsOK());
    }

    /// <summary>
    /// Unlike 404 and 500, these keep their status and body and have no error. A null Error is
    /// therefore no sign of success; IsOK is.
    /// </summary>
    [Theory]
    [InlineData("/choices", 300, "pick one")]
    [InlineData("/not-modified", 304, "")]
    public void A_3xx_final_status_is_delivered_with_its_status_and_body_and_is_not_ok(string path, long status, string body)
    {
        var response = SendAndWait(new HttpRequest(_server.Url(path)));

        Assert.Equal(status, response.Status());
        Assert.Equal(body, response.Body());
        Assert.Null(response.Error());
        Assert.False(response.IsOK());
    }

    /// <summary>
    /// The cases are text that is no address, a path without a host, a scheme without a host, and a
    /// scheme other than HTTP. The failure must come through the callback like any other, not as an
    /// exception to the caller.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("http://")]
    [InlineData("ftp://127.0.0.1/file")]
    public void A_request_that_cannot_be_made_still_gets_exactly_one_response_with_status_0(string url)
    {
        var response = SendAndWait(new HttpRequest(url));

        Assert.Equal(0, response.Status());
        Assert.False(string.IsNullOrEmpty(response.Error()));
        Assert.Empty(_server.Received);
    }

    /// <summary>
    /// Neither a space nor a line break may occur in an HTTP method. Sent as it stands, the second
    /// case would put an extra header line into the request.
    /// </summary>
    [Theory]
    [InlineData("GE T")]
    [InlineData("GET\r\nX-Injected: 1")]
    public void A_method_that_is_no_http_token_gets_one_failure_response_and_nothing_is_sent(string method)
    {
        var response = SendAndWait(new HttpRequest(_server.Url("/ok")).Method(method, null));

        Assert.Equal(0, response.Status());
        Assert.NotNull(response.Error());
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void A_header_value_with_a_line_break_is_not_sent_and_gets_one_failure_response()
    {
        // The line break would end this header and start another one, so the whole request is
        // given up and the value is not cut or cleaned.
        var request = new HttpRequest(_server.Url("/ok")).AddHeader("TenantId", "t\r\nX-Injected: 1");

        var response = SendAndWait(request);

        Assert.Equal(0, response.Status());
        Assert.NotNull(response.Error());
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void A_refused_connection_gets_one_failure_response()
    {
        // Read before the server goes away. Afterwards nothing listens on that port, and the
        // server's Dispose runs a second time at the end of the test.
        var port = _server.Port;
        _server.Dispose();

        var response = SendAndWait(new HttpRequest($"http://127.0.0.1:{port}/ok"));

        Assert.Equal(0, response.Status());
        Assert.NotNull(response.Error());
    }

    [Fact]
    public void Headers_reach_the_server_in_the_order_they_were_added()
    {
        var request = new HttpRequest(_server.Url("/ok"))
            .AddHeader("TenantId", "tenant")
            .AddHeader("Authorization", "Basic dTpw")
            .AddHeader("X-Zeta", "z")
            .AddHeader("Accept", "application/json");

        SendAndWait(request);

        var received = Assert.Single(_server.Received);
        // Narrowed to the four names set here, because the client adds headers of its own, such as
        // Host, whose place is not under test.
        var names = received.Headers.Select(h => h.Key).Where(n => n is "TenantId" or "Authorization" or "X-Zeta" or "Accept").ToArray();
        Assert.Equal(["TenantId", "Authorization", "X-Zeta", "Accept"], names);
        Assert.Equal("Basic dTpw", received.Header("Authorization"));
    }

    [Fact]
    public void A_post_body_is_sent_with_its_content_type_and_a_lower_case_method_goes_out_in_capitals()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"content\":\"你好\"}");
        // The Chinese characters make the byte comparison below sensitive to any re-encoding on
        // the way.
        var request = new HttpRequest(_server.Url("/echo")).Method("post", new RequestBody("application/json", bytes));

        var response = SendAndWait(request);

        var received = Assert.Single(_server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/echo", received.Target);
        Assert.Equal("application/json", received.Header("Content-Type"));
        Assert.Equal(bytes, received.Body);
        Assert.Equal("{\"content\":\"你好\"}", response.Body());
    }

    [Fact]
    public void The_query_reaches_the_server_as_written()
    {
        SendAndWait(new HttpRequest(_server.Url("/q?siteId=hevin&posX=1.5&OS=Android")));

        // Compares the whole target, so reordering, dropping or re-encoding a parameter would
        // fail.
        Assert.Equal("/q?siteId=hevin&posX=1.5&OS=Android", Assert.Single(_server.Received).Target);
    }

    [Fact]
    public void Several_requests_complete_independently_each_with_its_own_callback()
    {
        // Keyed by request because the order of completion is open. Add throws on a key it already
        // has, so a second callback for the same request does not pass as a normal one.
        var answers = new Dictionary<string, HttpResponse>();

        _engine.OnMainThread(() => HttpClient.Instance.SendAsync(new HttpRequest(_server.Url("/ok")), r => answers.Add("ok", r)));
        _engine.OnMainThread(() => HttpClient.Instance.SendAsync(new HttpRequest(_server.Url("/missing")), r => answers.Add("missing", r)));
        _engine.OnMainThread(() => HttpClient.Instance.SendAsync(new HttpRequest(_server.Url("/empty")), r => answers.Add("empty", r)));
        _engine.PumpUntil(() => answers.Count == 3);

        Assert.Equal(200, answers["ok"].Status());
        Assert.Equal(0, answers["missing"].Status());
        Assert.Equal(204, answers["empty"].Status());
    }

    [Fact]
    public void The_callback_runs_on_the_main_thread()
    {
        // Null until the callback has run, which also serves as the condition to stop pumping.
        int? thread = null;

        _engine.OnMainThread(() => HttpClient.Instance.SendAsync(new HttpRequest(_server.Url("/ok")), _ => thread = Environment.CurrentManagedThreadId));
        _engine.PumpUntil(() => thread is not null);

        Assert.Equal(_engine.Host.MainThreadId, thread);
    }

    [Fact]
    public void Destroying_the_http_tool_abandons_running_exchanges_without_callbacks()
    {
        _engine.OnMainThread(() => HttpClient.Instance.SendAsync(new HttpRequest(_server.Url("/held")), _responses.Add));
        var tool = HttpTool.Instance;
        // Waits without stepping frames until the server holds the request, so the tool is
        // destroyed in the middle of an exchange and not before it began.
        Assert.True(SpinWait.SpinUntil(() => _server.Received.Count == 1, TimeSpan.FromSeconds(30)), "the request never reached the server");
        EngineObject.Destroy(tool.sceneObject);
        // Destroy takes effect with the frame, so the tool counts as absent only after this step.
        _engine.Host.StepFrame();
        Assert.True(tool.IsAbsent());

        // The answer still arrives at the main thread; nothing may be called with it.
        _releaseHeldAnswer.Set();
        // Waits until the answer is queued for the main thread. Without this the check for no
        // responses could pass merely because the answer had not arrived yet.
        Assert.True(SpinWait.SpinUntil(() => _engine.Host.Context.PendingCount > 0, TimeSpan.FromSeconds(30)), "the answer never came back");
        _engine.Host.StepFrames(5);

        Assert.Empty(_responses);
        // The abandoned request was not sent a second time either.
        Assert.Single(_server.Received);
    }

    [Fact]
    public void After_the_tool_was_destroyed_a_new_one_carries_the_next_request()
    {
        // Reading Instance creates the tool if there is none, so there is one to destroy here, and
        // the request below has to bring up another.
        var first = HttpTool.Instance;
        EngineObject.Destroy(first.sceneObject);
        _engine.Host.StepFrame();

        var response = SendAndWait(new HttpRequest(_server.Url("/ok")));

        Assert.NotSame(first, HttpTool.Instance);
        Assert.True(response.IsOK());
    }

    [Fact]
    public void Send_can_run_on_a_caller_component()
    {
        var owner = new SceneObject("owner").AddComponent<Owner>();

        // Send hands back work that the caller starts itself, so it runs on the owner's component;
        // SendAsync needs no such component from its caller.
        _engine.OnMainThread(() => owner.StartTask(HttpClient.Instance.Send(new HttpRequest(_server.Url("/ok")), _responses.Add)));
        _engine.PumpUntil(() => _responses.Count > 0);

        Assert.Equal("pong 好", Assert.Single(_responses).Body());
    }

    /// <summary>
    /// Empty because the test needs nothing from it but a component on which StartTask can be
    /// called.
    /// </summary>
    public sealed class Owner : Behaviour
    {
    }
}
