/*
 * Checks Basic authorization, first as a plain format and then on a running server that has an
 * EchoModule added. Requests to the /test routes carry right, wrong, misplaced or malformed
 * credentials, and the status shows whether they were let through. App routes take the app pair
 * alone, while content routes need the content pair and the tenant header together. A last test
 * covers the body size limit of a route.
 */
using System.Net;
using System.Text;
using SiteServer.Security;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Security;

public sealed class BasicAuthorizationTests : IAsyncLifetime
{
    /// <summary>
    /// Counts the requests that reached its handler. It is new for each test case, so the count
    /// starts from 0.
    /// </summary>
    private readonly EchoModule _echo = new();
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(o => o.Modules.Add(_echo));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Format_is_the_Basic_scheme_of_key_colon_secret()
    {
        // The secret contains a colon on purpose. Only the first colon separates the two parts, so
        // "key:sec:ret" must read back as "key" and "sec:ret"; a key therefore cannot contain one.
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("key:sec:ret")),
            BasicAuthorization.Format(new CredentialPair("key", "sec:ret")));
        Assert.Equal("Basic Og==", BasicAuthorization.Format(new CredentialPair("", "")));
        Assert.Equal(new CredentialPair("key", "sec:ret"), BasicAuthorization.Parse("Basic a2V5OnNlYzpyZXQ="));
    }

    /// <summary>
    /// The rows hold functions because the credentials exist only once a server has started, after
    /// the rows are made. The lower-case row replaces the five letters of the scheme and keeps the
    /// rest. A null result means that no header is sent.
    /// </summary>
    public static TheoryData<string, Func<SiteCredentials, string?>, HttpStatusCode> AppCases => new()
    {
        { "right pair", c => BasicAuthorization.Format(c.App), HttpStatusCode.OK },
        { "scheme in lower case", c => "basic" + BasicAuthorization.Format(c.App)[5..], HttpStatusCode.OK },
        { "wrong secret", c => BasicAuthorization.Format(c.App with { Secret = c.AppSecret + "x" }), HttpStatusCode.Unauthorized },
        { "wrong key", c => BasicAuthorization.Format(c.App with { Key = "x" + c.AppKey }), HttpStatusCode.Unauthorized },
        { "secret as key", c => BasicAuthorization.Format(new CredentialPair(c.AppSecret, c.AppKey)), HttpStatusCode.Unauthorized },
        { "content pair on an app route", c => BasicAuthorization.Format(c.Content), HttpStatusCode.Unauthorized },
        { "empty pair", c => BasicAuthorization.Format(new CredentialPair("", "")), HttpStatusCode.Unauthorized },
        { "no colon", c => "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(c.AppKey + c.AppSecret)), HttpStatusCode.Unauthorized },
        { "not Base64", c => "Basic !!" + c.AppKey, HttpStatusCode.Unauthorized },
        { "Bearer scheme", c => "Bearer " + c.AppSecret, HttpStatusCode.Unauthorized },
        { "no header", c => null, HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(AppCases))]
    public async Task App_routes_accept_only_the_app_pair(string name, Func<SiteCredentials, string?> header, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/test/app") { Content = new StringContent("hello") };
        // Added without validation, so malformed values reach the server exactly as written and
        // the server has to judge them.
        if (header(_server.Credentials) is { } value) request.Headers.TryAddWithoutValidation("Authorization", value);

        using var response = await _server.Client.SendAsync(request);

        // A plain comparison with a message, so that a failure names the row.
        Assert.True(expected == response.StatusCode, $"{name}: {response.StatusCode}");
        // The status alone would not show that the handler was kept from running; a refused
        // request must leave the count at 0.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, _echo.Calls);
        if (expected == HttpStatusCode.OK) Assert.Equal("hello", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row spoils one part. The tenant is compared by exact case, so the right id in capitals
    /// is refused, and the right tenant does not make up for the app pair.
    /// </summary>
    public static TheoryData<string, bool, Func<SiteCredentials, string?>, HttpStatusCode> ContentCases => new()
    {
        { "content pair and tenant", true, c => c.TenantId, HttpStatusCode.OK },
        { "content pair, no tenant", true, c => null, HttpStatusCode.Unauthorized },
        { "content pair, other tenant", true, c => Guid.NewGuid().ToString(), HttpStatusCode.Unauthorized },
        { "content pair, tenant in capitals", true, c => c.TenantId.ToUpperInvariant(), HttpStatusCode.Unauthorized },
        { "app pair and tenant", false, c => c.TenantId, HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(ContentCases))]
    public async Task Content_routes_need_the_content_pair_and_the_tenant(string name, bool contentPair,
        Func<SiteCredentials, string?> tenant, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/test/content")
        {
            Headers = { Authorization = contentPair ? _server.ContentBasic() : _server.AppBasic() },
        };
        // A null tenant leaves the header out altogether, which is a different case from a wrong
        // value.
        if (tenant(_server.Credentials) is { } value) request.Headers.TryAddWithoutValidation("TenantId", value);

        using var response = await _server.Client.SendAsync(request);

        Assert.True(expected == response.StatusCode, $"{name}: {response.StatusCode}");
    }

    [Theory]
    [InlineData(16, HttpStatusCode.OK)]
    [InlineData(17, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(100_000, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Route_body_limits_hold_with_and_without_a_length(int size, HttpStatusCode expected)
    {
        // The limit is 16 bytes: 16 pass and 17 do not. With a declared length the server can
        // refuse at once; a chunked body announces none, so the limit must hold while the bytes
        // are being read.
        foreach (var chunked in new[] { false, true })
        {
            // Built anew on each pass, because a request message can be sent only once and its
            // content stream is used up.
            var content = new StreamContent(new MemoryStream(new byte[size]));
            if (!chunked) content.Headers.ContentLength = size;
            using var request = new HttpRequestMessage(HttpMethod.Post, "/test/open") { Content = content };
            if (chunked) request.Headers.TransferEncodingChunked = true;
            using var response = await _server.Client.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
        }
    }
}
