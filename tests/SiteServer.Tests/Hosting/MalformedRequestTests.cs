using System.Text;
using System.Text.Json;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Hosting;

/// <summary>
/// Requests that break HTTP framing or name no route: each gets a 4xx in the JSON error form and
/// leaves at most one log line, without a stack trace. A fault of the server's own still gets a
/// 500 in the same form and exactly one logged trace.
/// </summary>
public sealed class MalformedRequestTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(o => o.Modules.Add(new EchoModule()));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Every route that reads a body, with the headers that get it past the first checks.</summary>
    public static TheoryData<string, string, string, string> RoutesAndChunkSizes()
    {
        (string Name, string Method, string Target, string Credentials)[] routes =
        [
            ("token", "POST", "/oauth/2.0/token?grant_type=client_credentials", ""),
            ("censor", "POST", "/rest/2.0/solution/v1/text_censor/v2/user_defined?access_token=x", ""),
            ("locate, signed", "POST", "/api/visual-localization/v1/locate", "signed"),
            ("locate, Basic", "POST", "/api/visual-localization/v1/locate", "app"),
            ("comment post", "POST", "/api/bullet-screen-discovery/v2/bullet-screens/comments?deviceId=d&phoneModel=m", "content"),
            ("feed", "GET", "/api/bullet-screen-discovery/v1/bullet-screens/comments?siteId=hevin&poiId=wall-hevin-01&limit=5", "content"),
            ("device check, signed", "GET", "/api/device-support/v1/check?phoneModel=x", "signed"),
            ("no such route", "POST", "/nowhere", ""),
        ];
        string[] chunkSizes = ["ffffffffffffffffff", "zz", "-1", "7fffffff", "100000000", "1;" + new string('x', 20_000)];
        var data = new TheoryData<string, string, string, string>();
        foreach (var route in routes)
        foreach (var size in chunkSizes)
            data.Add(route.Name, route.Method + " " + route.Target, route.Credentials, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoutesAndChunkSizes))]
    public async Task A_broken_chunked_body_is_a_4xx_in_the_json_form_with_one_quiet_log_line(
        string route, string methodAndTarget, string credentials, string chunkSize)
    {
        var parts = methodAndTarget.Split(' ', 2);
        var head = RawHttp.Head(parts[0], parts[1], [.. CredentialHeaders(credentials),
            "Content-Type: application/json", "Transfer-Encoding: chunked"]);
        var body = Encoding.ASCII.GetBytes(chunkSize + "\r\n{\"a\":1}\r\n0\r\n\r\n");

        var answer = await SendAndAwaitLogAsync(parts[1], head, body);

        Assert.True(answer.Status is >= 400 and < 500, $"{route}, chunk size {chunkSize}: {answer.Status}");
        AssertJsonError(answer);
    }

    public static TheoryData<string, string, string> OtherMalformedBodies => new()
    {
        { "body shorter than its chunk", "POST /oauth/2.0/token", "Transfer-Encoding: chunked\r\n\r\n10\r\nabc\r\n0" },
        { "chunk without its line end", "POST /api/bullet-screen-discovery/v2/bullet-screens/comments", "Transfer-Encoding: chunked\r\n\r\n3\r\nabcXY0\r\n\r\n" },
        { "chunked GET over the route's limit", "GET /api/device-support/v1/check?phoneModel=x", "Transfer-Encoding: chunked\r\n\r\n3\r\nabc\r\n0\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(OtherMalformedBodies))]
    public async Task Other_broken_bodies_are_4xx_without_a_trace(string fault, string methodAndTarget, string rest)
    {
        var parts = methodAndTarget.Split(' ', 2);
        var restParts = rest.Split("\r\n\r\n", 2);
        var head = RawHttp.Head(parts[0], parts[1], [.. CredentialHeaders(parts[1].Contains("bullet") ? "content" : "signed"), restParts[0]]);
        var body = Encoding.ASCII.GetBytes(restParts[1]);
        // A body cut short leaves the server waiting for the rest: half-closing would look like
        // a client that went away, so the cut-off case sends a bad chunk trailer instead.
        if (fault == "body shorter than its chunk") body = Encoding.ASCII.GetBytes("10\r\nabc\r\n0\r\n\r\n" + new string('x', 4) + "\r\n");

        var answer = await SendAndAwaitLogAsync(parts[1].Split('?')[0], head, body);

        Assert.True(answer.Status is >= 400 and < 500, $"{fault}: {answer.Status}");
        AssertJsonError(answer);
    }

    [Theory]
    [InlineData("GET", "/nowhere", 404)]
    [InlineData("DELETE", "/health", 405)]
    [InlineData("PUT", "/oauth/2.0/token", 405)]
    public async Task Unknown_routes_and_methods_answer_in_the_json_form(string method, string path, int expected)
    {
        var answer = await SendAndAwaitLogAsync(path, RawHttp.Head(method, path, "Content-Length: 0"), []);
        Assert.Equal(expected, answer.Status);
        AssertJsonError(answer);
    }

    [Fact]
    public async Task A_fault_of_the_server_is_a_500_in_the_json_form_with_one_logged_trace()
    {
        using var response = await _server.Client.GetAsync("/test/throw");

        Assert.Equal(500, (int)response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("internal server error", json.RootElement.GetProperty("error").GetString());
        Assert.DoesNotContain("planted", json.RootElement.GetRawText());
        var lines = await AwaitLinesAsync("/test/throw");
        var line = Assert.Single(lines);
        Assert.Contains("A fault planted by the test.", line);
        Assert.Contains("   at ", line);
        Assert.Single(_server.Log.Lines, l => l.Contains("   at "));
    }

    private string[] CredentialHeaders(string kind) => kind switch
    {
        "signed" => ["Request-Signature: abc", "App-Key: k", "Request-Timestamp: 1", "Request-Uuid: u", "Content-MD5: x"],
        "app" => ["Authorization: " + _server.AppBasic()],
        "content" => ["Authorization: " + _server.ContentBasic(), "TenantId: " + _server.Credentials.TenantId],
        _ => [],
    };

    private async Task<RawAnswer> SendAndAwaitLogAsync(string path, string head, byte[] body)
    {
        // The server closes the connection after a broken body while part of that body is still unread; TCP then
        // resets the connection, and on a busy machine the reset can overtake the answer on its way to the client.
        // Such an exchange is sent again; each attempt the server saw may log its one line.
        RawAnswer? answer = null;
        var attempts = 0;
        while (answer is null)
        {
            attempts++;
            try
            {
                // The locate route answers once the localization map is ready, which a test run may still be
                // building (a minute or more on a busy machine).
                answer = await RawHttp.SendAsync(_server.Host.BaseAddress, head, body, TimeSpan.FromMinutes(3));
            }
            catch (IOException ex) when (ex.InnerException is System.Net.Sockets.SocketException
                                         { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionReset } && attempts < 5)
            {
            }
        }
        var lines = await AwaitLinesAsync(path.Split('?')[0]);
        Assert.True(lines.Length <= attempts, $"more than one log line per request ({attempts} sent):\n" + string.Join("\n", lines));
        var log = _server.Log.AllText;
        Assert.False(log.Contains("   at ") || log.Contains("Exception"), "a trace in the log:\n" + log);
        return answer;
    }

    /// <summary>The lines logged about one path; the line is written just after the answer is sent.</summary>
    private async Task<string[]> AwaitLinesAsync(string path)
    {
        for (var i = 0; i < 100 && !_server.Log.Lines.Any(l => l.Contains(path)); i++) await Task.Delay(20);
        return _server.Log.Lines.Where(l => l.Contains(path) || l.Contains("   at ")).ToArray();
    }

    private static void AssertJsonError(RawAnswer answer)
    {
        Assert.StartsWith("application/json", answer.Headers.GetValueOrDefault("content-type", ""));
        using var json = JsonDocument.Parse(answer.Body);
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("error").GetString()));
    }
}
