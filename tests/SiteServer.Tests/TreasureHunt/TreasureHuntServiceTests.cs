/*
 * Drives the treasure-hunt routes of a running server and checks campaign, records, clues,
 * discovery and taking, along with refusals and persistence. xUnit creates an instance per test,
 * so InitializeAsync gives each one a fresh server on which nothing has been taken. The path
 * helpers fill the module's URL templates, SendAsync adds credentials, and GetAsync and TakeAsync
 * insist on 200 before parsing. Expected values come from SiteData. The module's types are reached
 * through the extern alias, which keeps names such as Record apart from others.
 */
extern alias module;

using System.Globalization;
using System.Net;
using System.Text;
using Engine.Serialization;
using module::Quolm.Common;
using Site;
using SiteServer.Tests.Support;

using CampaignInfo = module::CampaignInfo;
using TreasuresInfo = module::TreasuresInfo;
using Record = module::Record;
using TreasureClue = module::TreasureClue;
using ScanTreasureReqParameter = module::ScanTreasureReqParameter;
using ScanTreasureResult = module::ScanTreasureResult;
using TakeTreasureReq = module::TakeTreasureReq;
using TreasureState = module::TreasureState;

namespace SiteServer.Tests.TreasureHunt;

/// <summary>
/// The treasure-hunt routes through real HTTP, addressed with the module's own templates and read back into the
/// module's own records by the engine's JSON reader.
/// </summary>
public sealed class TreasureHuntServiceTests : IAsyncLifetime
{
    private const string Campaign = "hevin-street-hunt";
    private const string Uid = "visitor-7";
    private static readonly SiteDefinition SiteData = SiteDefinition.LoadDefault();
    /// <summary>
    /// Set by InitializeAsync before a test body runs; the restart test replaces it, and
    /// DisposeAsync stops whichever server it holds last.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Q(string value) => Uri.EscapeDataString(value);

    private static string CampaignInfoPath(string uid = Uid) => string.Format(CultureInfo.InvariantCulture, ApiConfig.API_CAMPAIGN_INFO, Q(uid), "Android", "dev-1", "P40");

    private static string RecordsPath(string uid = Uid, string campaign = Campaign) =>
        string.Format(CultureInfo.InvariantCulture, ApiConfig.API_TREASURES_INFO, Q(campaign), Q(uid), "Android", "dev-1", "P40");

    private static string CluesPath(string uid = Uid) => string.Format(CultureInfo.InvariantCulture, ApiConfig.API_TREASURE_CLUE_INFO, Campaign, Q(uid), "Android", "dev-1", "P40");

    private static string TakePath(string uid = Uid) => string.Format(CultureInfo.InvariantCulture, ApiConfig.API_TAKE_TREASURE_CHEST_URL, Campaign, Q(uid), "Android", "dev-1", "P40");

    /// <summary>
    /// The invariant culture matters for the coordinates: under a culture with a decimal comma, 1.5
    /// would be written as 1,5.
    /// </summary>
    private static string DiscoveryPath(ScanTreasureReqParameter p) =>
        string.Format(CultureInfo.InvariantCulture, ApiConfig.API_SCAN_TREASURE_URL, Q(p.campaignId!), Q(p.uid!), Q(p.siteId!), Q(p.siteModelId!),
            p.posX, p.posY, p.posZ, p.threshold, "Android", "dev-1", "P40");

    /// <summary>
    /// Stands one unit from the POI along x, so the expected distance is 1: within the default
    /// threshold of 5, outside a threshold of 0. The position is sent in the site's own axes,
    /// without swapping y and z.
    /// </summary>
    private static ScanTreasureReqParameter Near(PlacedContent poi, int threshold = 5) => new()
    {
        campaignId = Campaign, uid = Uid, siteId = "hevin", siteModelId = "marrow",
        posX = (float)poi.Position.X + 1f, posY = (float)poi.Position.Y, posZ = (float)poi.Position.Z, threshold = threshold,
    };

    /// <summary>
    /// Everything in the site that is not a comment wall, in file order. The tests compare records
    /// and clues with it position by position, and their literal four-element lists rely on there
    /// being four POIs.
    /// </summary>
    private static PlacedContent[] Pois => SiteData.Contents.Where(c => !c.IsCommentWall).ToArray();

    /// <summary>
    /// Returns the status and body without judging them, so tests of refusals can use it too. With
    /// credentials: false, both the Authorization and the TenantId header are left out.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpMethod method, string path, string? json = null, bool credentials = true)
    {
        using var request = new HttpRequestMessage(method, path);
        if (credentials)
        {
            request.Headers.Authorization = _server.ContentBasic();
            request.Headers.Add("TenantId", _server.Credentials.TenantId);
        }
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await _server.Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// For requests that must succeed: the assertion message carries the path, status and body, so
    /// a refusal shows the server's own explanation.
    /// </summary>
    private async Task<T> GetAsync<T>(string path)
    {
        var (status, body) = await SendAsync(HttpMethod.Get, path);
        Assert.True(status == HttpStatusCode.OK, $"{path}: {(int)status} {body}");
        return JsonUtility.FromJson<T>(body);
    }

    /// <summary>
    /// Takes a treasure for the given visitor and returns the record the server answers; any status
    /// but 200 fails the test.
    /// </summary>
    private async Task<Record> TakeAsync(string treasureId, string uid = Uid)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, TakePath(uid), JsonUtility.ToJson(new TakeTreasureReq(treasureId)));
        Assert.True(status == HttpStatusCode.OK, $"take {treasureId}: {(int)status} {body}");
        return JsonUtility.FromJson<Record>(body);
    }

    [Fact]
    public async Task The_campaign_names_itself_and_links_pictures_that_the_server_serves()
    {
        var info = await GetAsync<CampaignInfo>(CampaignInfoPath());

        Assert.Equal(Campaign, info.campaignId);
        foreach (var url in new[] { info.backgroundImgUrl, info.ruleImgUrl, info.treasureReceivedImgUrl, info.campaignCompletedImgUrl })
        {
            Assert.StartsWith(_server.Host.BaseAddress.ToString(), url);
            // Goes through the bare client, which has no default credentials: the pictures must
            // load without them.
            using var picture = await _server.Client.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            var bytes = await picture.Content.ReadAsByteArrayAsync();
            // The 2 by 2 size is only a start; LoadImage replaces it, so the 256 by 256 check
            // below proves that the picture was decoded.
            var texture = new Engine.Rendering.Texture2D(2, 2);
            Assert.True(texture.LoadImage(bytes));
            Assert.Equal((256, 256), (texture.width, texture.height));
        }
        // The escaped slash keeps "..%2Fcomments.db" in one path segment, where a picture name
        // belongs. It names no picture and must not lead to a file outside them.
        using var unknown = await _server.Client.GetAsync("/api/treasure-hunt/v1/images/..%2Fcomments.db.png");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [Fact]
    public async Task Records_start_closed_and_a_taken_treasure_is_opened_for_that_visitor_only()
    {
        var before = await GetAsync<TreasuresInfo>(RecordsPath());
        // All records come on a single page: the total and the page size both equal the number of
        // POIs, on page 1 of 1.
        Assert.Equal((Pois.Length, Pois.Length, 1, 1, Campaign, 0), (before.total, before.pageSize, before.currentPage, before.pages, before.campaignId, before.completed));
        Assert.Equal(Pois.Select(p => "treasure-" + p.Id), before.records!.Select(r => r.treasureId));
        Assert.All(before.records!, r => Assert.Equal((int)TreasureState.CLOSED, r.state));
        Assert.All(before.records!, r => Assert.EndsWith(".png", r.treasureThumbnailUrl));

        // The second record is taken, not the first, so a server that always opened the first
        // would be caught.
        var second = before.records![1].treasureId!;
        var taken = await TakeAsync(second);
        Assert.Equal((second, (int)TreasureState.OPENED), (taken.treasureId, taken.state));
        // Taking it again changes nothing.
        await TakeAsync(second);

        var after = await GetAsync<TreasuresInfo>(RecordsPath());
        // Two takes of the same treasure count once.
        Assert.Equal(1, after.completed);
        Assert.Equal([0, 1, 0, 0], after.records!.Select(r => r.state));
        var other = await GetAsync<TreasuresInfo>(RecordsPath(uid: "someone-else"));
        Assert.Equal(0, other.completed);
    }

    [Fact]
    public async Task Clue_spots_open_one_after_another_as_treasures_are_taken()
    {
        // The answer is a bare JSON array, so it is read with FromJsonArray instead of GetAsync.
        var clues = JsonUtil.FromJsonArray<TreasureClue>((await SendAsync(HttpMethod.Get, CluesPath())).Body)!;
        Assert.Equal(Pois.Select(p => p.Name), clues.Select(c => c.clueSpotName));
        // The first clue is open before anything is taken; each further one waits for a treasure.
        // Taking the first therefore turns 1,0,0,0 into 1,1,0,0.
        Assert.Equal([1, 0, 0, 0], clues.Select(c => c.unlocked));
        Assert.All(clues, c => Assert.NotEqual(c.clueThumbnailUrl, c.clueImgUrl));

        await TakeAsync("treasure-" + Pois[0].Id);

        clues = JsonUtil.FromJsonArray<TreasureClue>((await SendAsync(HttpMethod.Get, CluesPath())).Body)!;
        Assert.Equal([1, 1, 0, 0], clues.Select(c => c.unlocked));
    }

    [Fact]
    public async Task Discovery_finds_the_treasure_near_the_position_with_the_poi_where_it_stands()
    {
        var poi = Pois[2];
        var result = await GetAsync<ScanTreasureResult>(DiscoveryPath(Near(poi)));

        Assert.Equal(Campaign, result.campaignId);
        // Single also proves that the other POIs lie outside the threshold of 5.
        var found = Assert.Single(result.treasureList!);
        Assert.Equal(("treasure-" + poi.Id, 1, (int)TreasureState.CLOSED), (found.treasureId, found.groupNum, found.state));
        Assert.Equal((poi.Id, poi.Name), (found.poiInfo!.poiId, found.poiInfo.poiName));
        // The POI record is in the module's world frame (site y is world z).
        Assert.Equal((float)poi.Position.Y, found.poiInfo.position.z, 3);
        // Near shifted the position by 1 along x only, so the distance is 1, compared to three
        // decimals.
        Assert.Equal(1f, found.poiInfo.distance, 3);
        Assert.False(string.IsNullOrEmpty(found.poiInfo.resource!.bundleUrl));

        await TakeAsync(found.treasureId!);
        // A taken treasure is still found from the same place; only its state changes.
        found = Assert.Single((await GetAsync<ScanTreasureResult>(DiscoveryPath(Near(poi)))).treasureList!);
        Assert.Equal((int)TreasureState.OPENED, found.state);

        // With threshold 0 the treasure one unit away is out of reach: the answer is an empty list
        // with status 200, not an error.
        var far = Near(poi, threshold: 0);
        Assert.Empty((await GetAsync<ScanTreasureResult>(DiscoveryPath(far))).treasureList!);
    }

    [Fact]
    public async Task A_taken_treasure_survives_a_restart_of_the_server()
    {
        var folder = Directory.CreateTempSubdirectory("treasure-restart-").FullName;
        try
        {
            // The server from InitializeAsync uses a folder that is deleted with it, so the test
            // moves to one that outlasts a stop.
            await _server.DisposeAsync();
            _server = await RunningServer.StartAsync(o => o.DataFolder = folder, deleteDataFolder: false);
            await TakeAsync("treasure-" + Pois[3].Id);
            // Stopping before the second start means the record can only come from the files in
            // the shared folder.
            await _server.DisposeAsync();
            _server = await RunningServer.StartAsync(o => o.DataFolder = folder, deleteDataFolder: false);

            Assert.Equal(1, (await GetAsync<TreasuresInfo>(RecordsPath())).completed);
        }
        finally
        {
            // The last server still runs here, as DisposeAsync stops it after the test body; a
            // failed delete is therefore ignored.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each row holds "METHOD path", a body or null, and the expected status. Malformed values give
    /// 400 (an empty or 65-character uid, a negative threshold, "posX=abc..." as a number),
    /// well-formed but unknown names give 404, and a body with a 2000-character id gives 413. The
    /// rows are built without a server, which is why the path helpers are static.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> BadRequests => new()
    {
        { "GET " + CampaignInfoPath(uid: ""), null, HttpStatusCode.BadRequest },
        { "GET " + CampaignInfoPath(uid: new string('u', 65)), null, HttpStatusCode.BadRequest },
        { "GET " + CampaignInfoPath(uid: "a\u0001b"), null, HttpStatusCode.BadRequest },
        { "GET " + RecordsPath(campaign: "other-hunt"), null, HttpStatusCode.NotFound },
        { "GET " + DiscoveryPath(Near(Pois[0]) with { siteId = "elsewhere" }), null, HttpStatusCode.NotFound },
        { "GET " + DiscoveryPath(Near(Pois[0]) with { threshold = -1 }), null, HttpStatusCode.BadRequest },
        { "GET " + DiscoveryPath(Near(Pois[0])).Replace("posX=", "posX=abc"), null, HttpStatusCode.BadRequest },
        { "POST " + TakePath(), "{\"treasureId\":\"treasure-nowhere\"}", HttpStatusCode.NotFound },
        { "POST " + TakePath(), "{\"treasureId\":\"\"}", HttpStatusCode.BadRequest },
        { "POST " + TakePath(), "not json", HttpStatusCode.BadRequest },
        { "POST " + TakePath(), "{\"treasureId\":\"" + new string('x', 2000) + "\"}", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_a_clear_error_and_change_nothing(string request, string? body, HttpStatusCode expected)
    {
        // Splits at the first space only, so the path stays whole.
        var (method, path) = (request.Split(' ', 2)[0], request.Split(' ', 2)[1]);

        var (status, text) = await SendAsync(new HttpMethod(method), path, body);

        Assert.Equal(expected, status);
        Assert.Contains("\"error\"", text);
        // Asked for the same visitor that the take requests name, so a refused take that was
        // stored anyway would show up here.
        Assert.Equal(0, (await GetAsync<TreasuresInfo>(RecordsPath())).completed);
    }

    [Fact]
    public async Task Every_treasure_route_needs_the_content_credentials()
    {
        foreach (var (method, path) in new[] { ("GET", CampaignInfoPath()), ("GET", RecordsPath()), ("GET", CluesPath()),
                     ("GET", DiscoveryPath(Near(Pois[0]))), ("POST", TakePath()) })
        {
            // The POST carries a well-formed body, so the 401 is not owed to a malformed one.
            var (status, _) = await SendAsync(new HttpMethod(method), path, method == "POST" ? "{\"treasureId\":\"treasure-poi-hevin-01\"}" : null, credentials: false);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
        }
        // Read with credentials: the refused POST must not have opened anything for this visitor.
        Assert.Equal(0, (await GetAsync<TreasuresInfo>(RecordsPath())).completed);
    }
}
