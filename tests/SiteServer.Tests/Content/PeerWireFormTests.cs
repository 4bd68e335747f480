/*
 * Checks that the content routes and the module agree on addresses, field names and answer shapes.
 * Request targets come from the module's own ApiConfig templates and answers go through its
 * JsonUtil, so a change on either side fails here. SendAsync adds the running server's credentials
 * and hands the request to RawHttp. xUnit builds a new instance for each test case, so each has
 * its own server between InitializeAsync and DisposeAsync.
 */
extern alias module;

using System.Globalization;
using System.Text;
using Engine.Serialization;
using SiteServer.Security;
using SiteServer.Tests.Support;

using ApiConfig = module::Quolm.Common.ApiConfig;
using JsonUtil = module::Quolm.Common.JsonUtil;
using DanMuPoiInfo = module::DanMuPoiInfo;
using Comment = module::Script.Module.DanMu.Comment;
using SendComment = module::Script.Module.DanMu.SendComment;

namespace SiteServer.Tests.Content;

/// <summary>
/// The content routes as a handset or an outside client speaks them: the module's address templates filled with the
/// values inserted as they stand, sent byte for byte (lower-case "post" included), and the answers read back into the
/// module's own records by the engine's JSON reader.
/// </summary>
public sealed class PeerWireFormTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Values go in without URL escaping. The invariant culture keeps number formatting independent
    /// of the machine, and a null value becomes an empty string.
    /// </summary>
    private static string Fill(string template, params object[] values) => string.Format(CultureInfo.InvariantCulture, template, values);

    /// <summary>At the teahouse wall, site (-4.8, 30, 0): street axis second, height third; both walls lie within 80 m.</summary>
    public static TheoryData<string, string, int> Discoveries => new()
    {
        { "walls", Fill(ApiConfig.API_SCAN_DANMUWALL_URL, "hevin", "marrow", "-4.8", "30", "0", 80, "Android", "dev-1", "P40"), 2 },
        { "walls, floats with exponents", Fill(ApiConfig.API_SCAN_DANMUWALL_URL, "hevin", "marrow", "-4.8", "30", "1E-05", 80, "Android", "dev-1", "P40"), 2 },
        { "walls, nothing near", Fill(ApiConfig.API_SCAN_DANMUWALL_URL, "hevin", "marrow", "500", "500", "0", 80, "Android", "dev-1", "P40"), 0 },
        { "POIs, query opening with an empty member", Fill(ApiConfig.API_NORMAL_POI_URL, null!, null!, "Android", "-4.8", "30", "1.5", 80, "dev-1", "P40"), -1 },
    };

    /// <summary>
    /// The last value is the number of walls expected; -1 marks the POI query, where at least one
    /// record of another class is required instead. A height of "1E-05" is 0.00001, so both walls
    /// are still in range, while the point 500, 500 must give a readable envelope with no walls.
    /// </summary>
    [Theory]
    [MemberData(nameof(Discoveries))]
    public async Task Discovery_answers_the_filled_template_with_an_envelope_the_module_reads(string what, string target, int walls)
    {
        var answer = await SendAsync("GET", target);

        // Puts the case name and the answer's body in the failure message, which a plain
        // comparison of status codes would not show.
        Assert.True(answer.Status == 200, $"{what}: {answer.Status} {answer.Body}");
        Assert.StartsWith("application/json", answer.Headers["content-type"]);
        var info = JsonUtil.FromJson<DanMuPoiInfo>(answer.Body)!;
        Assert.NotNull(info.records);
        // The total has to equal the number of records in this answer.
        Assert.Equal(info.records.Count, info.total);
        if (walls >= 0)
            Assert.Equal(walls, info.records.Count(r => r.class1Id == "CLASS_Bullet_Screen"));
        else
            Assert.Contains(info.records, r => r.class1Id != "CLASS_Bullet_Screen");
        // Passes on an empty list, so the "nothing near" case relies on the wall count above.
        Assert.All(info.records, r =>
        {
            Assert.False(string.IsNullOrEmpty(r.poiId), what);
            Assert.Matches("^[0-9a-f]{32}$", r.resource!.bundleMd5);
            Assert.StartsWith("http", r.resource.bundleUrl);
            Assert.False(string.IsNullOrEmpty(r.resource.resourceName));
        });
    }

    [Fact]
    public async Task A_comment_posted_with_method_post_comes_back_in_the_feed_as_a_bare_array()
    {
        // The last three arguments do not appear in the JSON below; system, device and model
        // travel in the address instead.
        var body = JsonUtility.ToJson(new SendComment(ContentRequests.Wall1, "Teahouse comment wall", "TXT", "你好，老街", "GREEN", "visitor-1",
            "Android", "dev-1", "P40"));
        Assert.Equal("""{"screenId":"wall-hevin-01","screenName":"Teahouse comment wall","type":"TXT","comment":"你好，老街","color":"GREEN","userId":"visitor-1"}""", body);

        // HTTP method names are case-sensitive, so routing that knows only "POST" would not accept
        // this request.
        var posted = await SendAsync("post", Fill(ApiConfig.API_SEND_DANMU_COMMENT_URL, "Android", "dev-1", "P40"), body);
        Assert.True(posted.Status == 200 && posted.Body.Length > 0, $"{posted.Status} {posted.Body}");

        var feed = await SendAsync("GET", Fill(ApiConfig.API_DANMU_COMMENTS_URL, "hevin", ContentRequests.Wall1, 100, "Android", "dev-1", "P40"));
        Assert.Equal(200, feed.Status);
        // The feed is an array at the top level, unlike discovery, which wraps its records in an
        // object with a total.
        Assert.StartsWith("[", feed.Body.TrimStart());
        var comments = JsonUtil.FromJsonArray<Comment>(feed.Body)!;
        // Picked out by its text, so other comments on the wall do no harm, but a comment stored
        // twice would fail.
        var mine = Assert.Single(comments, c => c.comment == "你好，老街");
        Assert.Equal(("TXT", "GREEN"), (mine.type, mine.color));
        Assert.True(mine.createdTime > 0);
    }

    private Task<RawAnswer> SendAsync(string method, string target, string? json = null)
    {
        // Content-Length must count bytes, not characters: the five characters of "你好，老街" take 15
        // bytes in UTF-8.
        var bytes = json is null ? [] : Encoding.UTF8.GetBytes(json);
        var headers = new List<string>
        {
            "Authorization: " + BasicAuthorization.Format(_server.Credentials.Content),
            "TenantId: " + _server.Credentials.TenantId,
            "Connection: close",
        };
        // A request without JSON sends neither header, and its body is empty.
        if (json is not null)
            headers.AddRange(["Content-Type: application/json", "Content-Length: " + bytes.Length.ToString(CultureInfo.InvariantCulture)]);
        return RawHttp.SendAsync(_server.Host.BaseAddress, RawHttp.Head(method, target, [.. headers]), bytes);
    }
}
