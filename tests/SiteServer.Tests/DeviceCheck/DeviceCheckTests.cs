/*
 * Sends HTTP requests to the device check route of a running server and asserts the status and the
 * supportedAREngines list in the JSON answer. xUnit builds a new instance of the class for each
 * test case, so InitializeAsync starts a server before the case and DisposeAsync stops it
 * afterwards. CheckPath builds the address, Basic or SignedRequests adds the credentials, and
 * SendAsync reduces the answer to a status and a JSON element. The test with its own device table
 * starts a second server and talks to that one.
 */
using System.Net;
using System.Text.Json;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.DeviceCheck;

public sealed class DeviceCheckTests : IAsyncLifetime
{
    /// <summary>
    /// The null only quiets the compiler: xUnit awaits InitializeAsync before the test method runs,
    /// so the helpers find a started server here.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The model is escaped because the test values hold spaces, quotes, an equals sign and
    /// non-ASCII letters: "HUAWEI P40" is sent as HUAWEI%20P40. An empty model still sends
    /// "phoneModel=", which is not the same case as leaving the parameter out.
    /// </summary>
    private static string CheckPath(string phoneModel) =>
        "/api/device-support/v1/check?OS=Android&deviceId=5f0c-device&phoneModel=" + Uri.EscapeDataString(phoneModel) + "&phoneName=My%20phone";

    /// <summary>The request as the module's XR session sends it.</summary>
    private HttpRequestMessage Basic(string pathAndQuery)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, pathAndQuery) { Headers = { Authorization = _server.AppBasic() } };
        request.Headers.Add("App-Key", _server.Credentials.AppKey);
        request.Headers.Add("Request-Origin", "Android");
        return request;
    }

    private async Task<(HttpStatusCode, JsonElement)> SendAsync(HttpRequestMessage request)
    {
        // The request is disposed here, so a message can be sent only once. Refusals need a JSON
        // body too, since parsing an empty one throws. Clone frees the returned element from the
        // lifetime of its document.
        using (request)
        using (var response = await _server.Client.SendAsync(request))
            return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Case does not matter ("huawei mate 30" matches), and a model that fits no entry, even an
    /// empty one, gets 200 with an empty list rather than an error.
    /// </summary>
    [Theory]
    [InlineData("HUAWEI P40", new[] { "HUAWEIAREngine" })]
    [InlineData("huawei mate 30", new[] { "HUAWEIAREngine" })]
    [InlineData("HONOR 50", new[] { "HUAWEIAREngine" })]
    [InlineData("Pixel 7", new[] { "ARCore" })]
    [InlineData("samsung SM-G998B", new[] { "ARCore" })]
    [InlineData("Desktop Simulator", new[] { "ARCore" })]
    [InlineData("Nokia 3310", new string[0])]
    [InlineData("", new string[0])]
    [InlineData("' OR 1=1; --", new string[0])]
    [InlineData("华为 Mate", new string[0])]
    public async Task Answers_the_engines_of_the_device_table(string phoneModel, string[] engines)
    {
        var (status, body) = await SendAsync(Basic(CheckPath(phoneModel)));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(engines, body.GetProperty("supportedAREngines").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task The_table_is_a_setting()
    {
        // Ignoring case, "phone x pro" begins with both names. The expected pair belongs to the
        // first entry; had the shorter "Phone" entry answered, the list would be ARCore alone.
        await using var server = await RunningServer.StartAsync(o => o.DeviceTable =
            [new("Phone X", ["HUAWEIAREngine", "ARCore"]), new("Phone", ["ARCore"])]);
        using var request = new HttpRequestMessage(HttpMethod.Get, CheckPath("phone x pro")) { Headers = { Authorization = server.AppBasic() } };
        using var response = await server.Client.SendAsync(request);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(["HUAWEIAREngine", "ARCore"], body.RootElement.GetProperty("supportedAREngines").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task Missing_phone_model_is_400()
    {
        // The credentials are good here, so the 400 comes from the absent parameter.
        var (status, body) = await SendAsync(Basic("/api/device-support/v1/check?OS=Android&deviceId=1&phoneName=x"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("phoneModel", body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Wrong_or_missing_app_credentials_are_401()
    {
        var content = Basic(CheckPath("HUAWEI P40"));
        // Well-formed credentials of the content routes replace the app's. The App-Key header set
        // by Basic stays and must not make up for them.
        content.Headers.Authorization = _server.ContentBasic();
        var none = new HttpRequestMessage(HttpMethod.Get, CheckPath("HUAWEI P40"));

        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(content)).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(none)).Item1);
    }

    [Fact]
    public async Task The_signed_header_set_is_accepted_and_verified()
    {
        var address = new Uri(_server.Host.BaseAddress, CheckPath("Pixel 8"));
        var (valid, body) = await SendAsync(SignedRequests.Create(HttpMethod.Get, address, null, _server.Credentials.App));
        // The secret is the right one, so only the age of ten minutes can cause this 401.
        var (stale, _) = await SendAsync(SignedRequests.Create(HttpMethod.Get, address, null, _server.Credentials.App,
            timestamp: DateTimeOffset.UtcNow.AddMinutes(-10)));
        var (forged, _) = await SendAsync(SignedRequests.Create(HttpMethod.Get, address, null, _server.Credentials.App,
            secretOverride: _server.Credentials.PeloraSecretKey));

        Assert.Equal(HttpStatusCode.OK, valid);
        Assert.Equal(["ARCore"], body.GetProperty("supportedAREngines").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(HttpStatusCode.Unauthorized, stale);
        Assert.Equal(HttpStatusCode.Unauthorized, forged);
    }
}
