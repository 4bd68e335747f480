/*
 * Sends signed requests to a running server and checks which ones reach the handler. Each test has
 * its own server with the echo module, whose routes answer the body and count the calls, so a
 * refusal is proved by the status and by a count of zero. The helpers at the end build a valid
 * request and then spoil one thing in it, either through an argument of the signing or by changing
 * the request afterwards.
 */
using System.Net;
using System.Text.Json;
using SiteServer.Security;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Security;

public sealed class SignedRequestTests : IAsyncLifetime
{
    private readonly EchoModule _echo = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; the helpers below read it
    /// and so cannot be used in a constructor or static member.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(o => o.Modules.Add(_echo));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Uri Address(string pathAndQuery) => new(_server.Host.BaseAddress, pathAndQuery);

    [Fact]
    public async Task A_valid_signed_request_reaches_the_handler_with_its_body()
    {
        using var request = SignedRequests.Create(HttpMethod.Post, Address("/test/app?siteId=hevin"), "{\"a\":1}", _server.Credentials.App);
        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"a\":1}", await response.Content.ReadAsStringAsync());
        Assert.Equal(1, _echo.Calls);
    }

    [Fact]
    public async Task The_signature_covers_the_raw_percent_encoded_target()
    {
        // The query holds escaped letters, a blank (%20) and a plus (%2B), and goes out exactly as
        // it was signed.
        var address = Address("/test/app?name=%E4%B8%AD%20x&v=a%2Bb");
        using var request = SignedRequests.Create(HttpMethod.Post, address, "", _server.Credentials.App);
        using var response = await _server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData("/test/app?OS=Android&deviceId=1&phoneModel=HUAWEI P40&phoneName=张三的 手机")]
    [InlineData("/test/app?phoneName=a+b&x=100%")]
    [InlineData("/test/app?flag&name=é")]
    public async Task A_signature_over_the_query_with_its_values_unescaped_verifies_too(string pathAndQuery)
    {
        // The address is signed as written; the transport escapes the blanks and letters on the wire.
        var address = Address(pathAndQuery);
        // Guards the test itself: if the written and the escaped address were equal, the request
        // would only repeat the percent-encoded case.
        Assert.NotEqual(address.OriginalString, address.AbsoluteUri);
        using var request = SignedRequests.Create(HttpMethod.Post, address, "", _server.Credentials.App);
        using var response = await _server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// In the first two rows the signed and the sent query read the same once unescaped,
    /// a=1&amp;b=2, but split into different pairs: "a=1%26b%3D2" is one pair whose value is
    /// "1&amp;b=2". Comparing the unescaped text as a whole would accept them. The third row
    /// differs in a value.
    /// </summary>
    [Theory]
    [InlineData("/test/app?a=1&b=2", "/test/app?a=1%26b%3D2")] // one pair on the wire, two signed
    [InlineData("/test/app?a=1&b=2", "/test/app?a%3D1&b=2")]
    [InlineData("/test/app?a=x y", "/test/app?a=x%20z")]
    public async Task An_unescaped_signature_must_name_the_pairs_received(string signedFor, string sentAs)
    {
        using var request = SignedRequests.Create(HttpMethod.Post, Address(signedFor), "", _server.Credentials.App);
        // Replaced after signing, so the headers still carry the signature for the first address.
        request.RequestUri = new Uri(_server.Host.BaseAddress, sentAs);
        using var response = await _server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(0, _echo.Calls);
    }

    /// <summary>
    /// The rows hold functions and not finished requests, because this static data has no server
    /// yet: each is called with the running test instance, which supplies address and credentials.
    /// Times are relative to the real clock, and six minutes either way must lie outside what the
    /// server accepts. Each row departs from a valid request in one point, so a refusal can be put
    /// down to that point.
    /// </summary>
    public static TheoryData<string, Func<SignedRequestTests, HttpRequestMessage>> Refusals => new()
    {
        { "wrong secret", t => t.Signed(secret: "not-the-secret-0123456789abcdef0") },
        { "stale timestamp", t => t.Signed(timestamp: DateTimeOffset.UtcNow.AddMinutes(-6)) },
        { "future timestamp", t => t.Signed(timestamp: DateTimeOffset.UtcNow.AddMinutes(6)) },
        { "digest of another body", t => t.Signed(digest: RequestSignature.ContentDigest("{\"a\":2}"u8)) },
        { "wrong app key", t => t.Signed(appKey: "AAAAAAAAAAAAAAAA") },
        { "signed for another query", t => t.SignedForOtherAddress() },
        { "timestamp not a number", t => t.WithHeader(t.Signed(), "Request-Timestamp", "yesterday") },
        { "no request id", t => t.WithHeader(t.Signed(), "Request-Uuid", "") },
        { "no signature at all", t => t.Without(t.Signed(), "Request-Signature") },
        { "no digest", t => t.Without(t.Signed(), "Content-MD5") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_faulty_signed_request_is_refused_before_the_handler(string fault, Func<SignedRequestTests, HttpRequestMessage> build)
    {
        using var request = build(this);
        using var response = await _server.Client.SendAsync(request);

        // Assert.True is used for its message: a failure then names the row.
        Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, fault);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // A refusal must also explain itself, as JSON with a non-empty "error".
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("error").GetString()));
        Assert.Equal(0, _echo.Calls);
    }

    [Fact]
    public async Task A_request_id_is_accepted_once()
    {
        var id = Guid.NewGuid().ToString();
        // Two separate requests, since HttpClient does not send the same message object twice.
        using var first = Signed(requestId: id);
        using var second = Signed(requestId: id);

        using var accepted = await _server.Client.SendAsync(first);
        using var replayed = await _server.Client.SendAsync(second);

        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, replayed.StatusCode);
        // The answer names the header at fault, which tells this refusal from one over the
        // signature.
        Assert.Contains("Request-Uuid", await replayed.Content.ReadAsStringAsync());
        Assert.Equal(1, _echo.Calls);
    }

    [Fact]
    public async Task A_refused_request_does_not_use_up_its_request_id()
    {
        var id = Guid.NewGuid().ToString();
        using var forged = Signed(requestId: id, secret: "forged-secret-forged-secret-1234");
        using var genuine = Signed(requestId: id);

        // The forged request must go first. If the server noted the id before it had checked the
        // signature, the genuine request would be answered 401, and anyone could use up ids for
        // others.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.Client.SendAsync(forged)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _server.Client.SendAsync(genuine)).StatusCode);
    }

    [Fact]
    public async Task Scheme_restrictions_of_a_route_hold()
    {
        // A relative address, so this one relies on the client's base address.
        using var basicOnSignedRoute = new HttpRequestMessage(HttpMethod.Post, "/test/signed-only")
        {
            Headers = { Authorization = _server.AppBasic() },
            Content = new StringContent(""),
        };
        using var signedOnBasicRoute = SignedRequests.Create(HttpMethod.Post, Address("/test/basic-only"), "", _server.Credentials.App);
        using var signedOnSignedRoute = SignedRequests.Create(HttpMethod.Post, Address("/test/signed-only"), "", _server.Credentials.App);

        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.Client.SendAsync(basicOnSignedRoute)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.Client.SendAsync(signedOnBasicRoute)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _server.Client.SendAsync(signedOnSignedRoute)).StatusCode);
        // Only the third request may have reached the handler.
        Assert.Equal(1, _echo.Calls);
    }

    [Fact]
    public async Task A_signed_body_over_the_route_limit_is_413()
    {
        // The echo route allows 1024 bytes, so this body is one over. The signature is valid, and
        // the answer must be about the size and not a 401.
        using var request = SignedRequests.Create(HttpMethod.Post, Address("/test/app"), new string('x', 1025), _server.Credentials.App);
        using var response = await _server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(0, _echo.Calls);
    }

    /// <summary>
    /// Builds the valid request when called without arguments; each argument given replaces one
    /// ingredient. Nulls are passed on, leaving the choice to SignedRequests.Create.
    /// </summary>
    private HttpRequestMessage Signed(DateTimeOffset? timestamp = null, string? requestId = null, string? digest = null,
        string? secret = null, string? appKey = null) =>
        SignedRequests.Create(HttpMethod.Post, Address("/test/app"), "{\"a\":1}", _server.Credentials.App,
            timestamp, requestId, digest, secret, appKey);

    /// <summary>
    /// Signed for x=1 and sent to x=2: method, body and headers stay valid, only the target
    /// differs.
    /// </summary>
    private HttpRequestMessage SignedForOtherAddress()
    {
        var request = SignedRequests.Create(HttpMethod.Post, Address("/test/app?x=1"), "{\"a\":1}", _server.Credentials.App);
        request.RequestUri = Address("/test/app?x=2");
        return request;
    }

    private HttpRequestMessage WithHeader(HttpRequestMessage request, string name, string value)
    {
        // Removed first, because adding to an existing header would append a second value. Adding
        // without validation lets malformed text through to the server.
        request.Headers.Remove(name);
        request.Headers.TryAddWithoutValidation(name, value);
        return request;
    }

    private HttpRequestMessage Without(HttpRequestMessage request, string name)
    {
        // .NET files Content-MD5 under the content's headers, and the request's own collection
        // rejects that name with an exception.
        if (name == "Content-MD5") request.Content!.Headers.Remove(name);
        else request.Headers.Remove(name);
        return request;
    }
}
