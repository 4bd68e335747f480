/*
 * Fetches the OpenAPI document from a running server without credentials and compares it with a
 * list of routes written out by hand. The single test walks the JSON in stages: the set of paths,
 * a summary for each operation, the parameters and answers of the comment routes, then the
 * security entries. A described route that is added, removed or renamed fails the test until the
 * list here changes with it.
 */
using System.Net;
using System.Text.Json;
using SiteServer.Hosting;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Hosting;

public sealed class OpenApiTests
{
    [Fact]
    public async Task Every_route_is_described_at_the_documented_address_without_credentials()
    {
        await using var server = await RunningServer.StartAsync();

        using var response = await server.Client.GetAsync(OpenApiDescriptions.DocumentPath);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var paths = json.RootElement.GetProperty("paths");
        (string Path, string Method)[] expected =
        [
            ("/health", "get"),
            ("/api/bullet-screen-discovery/v1/bullet-screens/discovery", "get"),
            ("/api/poi-discovery/v1/sites/{siteId}/{siteModelId}/pois", "get"),
            ("/api/bullet-screen-discovery/v1/bullet-screens/comments", "get"),
            ("/api/bullet-screen-discovery/v2/bullet-screens/comments", "post"),
            ("/api/bundles/{name}.glb", "get"),
            ("/oauth/2.0/token", "post"),
            ("/rest/2.0/solution/v1/text_censor/v2/user_defined", "post"),
            ("/api/device-support/v1/check", "get"),
            ("/api/visual-localization/v1/locate", "post"),
            ("/api/treasure-hunt/v1/campaignInfo", "get"),
            ("/api/treasure-hunt/v1/campaigns/{campaignId}/records", "get"),
            ("/api/treasure-hunt/v1/campaigns/{campaignId}/clueSpots", "get"),
            ("/api/treasure-hunt/v1/campaigns/{campaignId}/discovery", "get"),
            ("/api/treasure-hunt/v1/campaigns/{campaignId}/treasureReceived", "post"),
            ("/api/treasure-hunt/v1/images/{name}.png", "get"),
        ];
        // Both sides are sorted, so order is free but the sets must match exactly. The list holds
        // each path once; a second method on a listed path would repeat it on this side, while the
        // document still has it once.
        Assert.Equal(expected.Select(e => e.Path).Order(), paths.EnumerateObject().Select(p => p.Name).Order());
        foreach (var (path, method) in expected)
        {
            // GetProperty throws when the path lacks this method, so the lookup itself checks the
            // method.
            var operation = paths.GetProperty(path).GetProperty(method);
            Assert.False(string.IsNullOrEmpty(operation.GetProperty("summary").GetString()), path);
        }

        // The members a handler reads itself are described, and the answers' shapes are named.
        var feed = paths.GetProperty("/api/bullet-screen-discovery/v1/bullet-screens/comments").GetProperty("get");
        var members = feed.GetProperty("parameters").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToList();
        // The expected subset comes first in Assert.Superset, so the feed may describe more
        // parameters than these five.
        Assert.Superset(new HashSet<string?> { "siteId", "poiId", "limit", "TenantId", "Authorization" }, members.ToHashSet());
        Assert.True(feed.GetProperty("responses").TryGetProperty("304", out _));
        var post = paths.GetProperty("/api/bullet-screen-discovery/v2/bullet-screens/comments").GetProperty("post");
        Assert.True(post.GetProperty("responses").TryGetProperty("422", out _));
        Assert.True(post.TryGetProperty("requestBody", out _));
        Assert.DoesNotContain(server.Credentials.AppSecret, json.RootElement.GetRawText());

        // Each route names the credentials its group demands: alternatives are separate entries.
        var schemes = json.RootElement.GetProperty("components").GetProperty("securitySchemes");
        Assert.Equal(["appBasic", "contentBasic", "signed", "tenant"], schemes.EnumerateObject().Select(p => p.Name).Order());
        // Gives one inner array for each alternative, holding the schemes needed together:
        // [["contentBasic", "tenant"]] demands both, [["appBasic"], ["signed"]] takes either.
        // Names are sorted within an alternative, but the order of the alternatives counts. An
        // operation without a security member gives an empty list, as the token and health routes
        // must.
        string[][] Security(string path, string method) =>
            paths.GetProperty(path).GetProperty(method).TryGetProperty("security", out var security)
                ? security.EnumerateArray().Select(r => r.EnumerateObject().Select(p => p.Name).Order().ToArray()).ToArray()
                : [];
        Assert.Equal([["contentBasic", "tenant"]], Security("/api/bullet-screen-discovery/v1/bullet-screens/comments", "get"));
        Assert.Equal([["contentBasic"]], Security("/api/bundles/{name}.glb", "get"));
        Assert.Equal([["appBasic"], ["signed"]], Security("/api/visual-localization/v1/locate", "post"));
        Assert.Equal([["appBasic"], ["signed"]], Security("/api/device-support/v1/check", "get"));
        Assert.Empty(Security("/oauth/2.0/token", "post"));
        Assert.Empty(Security("/health", "get"));
    }
}
