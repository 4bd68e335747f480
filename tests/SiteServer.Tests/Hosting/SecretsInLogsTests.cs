/*
 * Drives one server through content, moderation and device check requests, some accepted and some
 * refused, then searches its captured log for values that must not appear there. Header values are
 * gathered in sentValues as requests go out; the configured secrets, the issued token and the bare
 * Basic values join them at the end. The log is read last, so a request added to this test belongs
 * before that point.
 */
using System.Net;
using System.Text.Json;
using SiteServer.Security;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Hosting;

public sealed class SecretsInLogsTests
{
    [Fact]
    public async Task No_key_secret_token_signature_or_authorization_value_reaches_the_log()
    {
        await using var server = await RunningServer.StartAsync();
        var c = server.Credentials;
        var sentValues = new List<string>();

        // Content: discovery, post (accepted and refused), feed, bundle, and a wrong secret.
        foreach (var path in new[] { ContentRequests.WallDiscovery(0, 30, 1.5), ContentRequests.FeedOf(ContentRequests.Wall1) })
        {
            using var request = ContentRequests.Get(server, path);
            sentValues.Add(request.Headers.Authorization!.ToString());
            (await server.Client.SendAsync(request)).Dispose();
        }
        (await ContentRequests.PostCommentAsync(server, "hello")).Dispose();
        (await ContentRequests.PostCommentAsync(server, "傻逼")).Dispose();
        using (var wrong = ContentRequests.Get(server, "/api/bundles/danmu_wall.glb"))
        {
            wrong.Headers.Authorization = RunningServer.Basic(c.Content with { Secret = "WrongSecretWrongSecret" });
            (await server.Client.SendAsync(wrong)).Dispose();
        }

        // Moderation: the secret travels in the query of the token request.
        using var tokenResponse = await server.Client.PostAsync(
            $"/oauth/2.0/token?grant_type=client_credentials&client_id={c.BaiduApiKey}&client_secret={c.BaiduSecretKey}", null);
        // The server issues the token at run time, so it has to be read from the answer before the
        // log can be searched for it. The censor request below then carries it in its query.
        var token = JsonDocument.Parse(await tokenResponse.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        (await server.Client.PostAsync($"/rest/2.0/solution/v1/text_censor/v2/user_defined?access_token={token}",
            new FormUrlEncodedContent([KeyValuePair.Create("text", "hello")]))).Dispose();

        // Device check, Basic and signed (valid and replayed).
        using (var basic = new HttpRequestMessage(HttpMethod.Get, "/api/device-support/v1/check?OS=Android&deviceId=1&phoneModel=x&phoneName=y"))
        {
            basic.Headers.Authorization = server.AppBasic();
            sentValues.Add(basic.Headers.Authorization.ToString());
            (await server.Client.SendAsync(basic)).Dispose();
        }
        var address = new Uri(server.Host.BaseAddress, "/api/device-support/v1/check?OS=Android&deviceId=1&phoneModel=x&phoneName=y");
        // Both rounds of the loop share this id. The first is accepted with 200 and the second is
        // refused with 401 as a replay, so the log covers both outcomes of a signed request.
        var id = Guid.NewGuid().ToString();
        for (var i = 0; i < 2; i++)
        {
            using var signed = SignedRequests.Create(HttpMethod.Get, address, null, c.App, requestId: id);
            sentValues.Add(signed.Headers.GetValues("Request-Signature").Single());
            using var response = await server.Client.SendAsync(signed);
            Assert.Equal(i == 0 ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, response.StatusCode);
        }

        var log = server.Log.AllText;
        Assert.Contains("/oauth/2.0/token", log);           // the capture did see the requests
        Assert.Contains("/api/device-support/v1/check", log);
        // The "Basic " prefix is cut off so that the encoded credentials are found even where a
        // log line leaves out the scheme; sentValues holds the header values whole.
        string[] forbidden = [.. c.SecretValues(), c.BaiduAppId, token, .. sentValues,
            BasicAuthorization.Format(c.Content)["Basic ".Length..], BasicAuthorization.Format(c.App)["Basic ".Length..]];
        Assert.All(forbidden, secret => Assert.DoesNotContain(secret, log));
    }
}
