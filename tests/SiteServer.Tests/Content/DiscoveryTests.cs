/*
 * Tests the discovery queries over HTTP: which walls and points are found near a position, how
 * they are described, and how bad input or credentials are answered. xUnit makes a new instance of
 * the class for each test case, so InitializeAsync starts a separate server each time and
 * DisposeAsync stops it. Most tests go through GetAsync, which returns the status and the parsed
 * body. Queries use the site frame, with the street along y and the height in z, while answers use
 * the world frame, where those two axes are swapped.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Content;

public sealed class DiscoveryTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(string pathAndQuery, bool withTenant = true)
    {
        using var request = ContentRequests.Get(_server, pathAndQuery, withTenant);
        using var response = await _server.Client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Parses the body whatever the status, so refusals must carry JSON too; an empty body
        // would throw here. Clone makes the element independent of its document.
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    [Fact]
    public async Task Wall_discovery_answers_every_member_in_the_world_frame_nearest_first()
    {
        // Asks from x 0, street position 30 and height 1.5, with the helper's default threshold of
        // 80.
        var (status, body) = await GetAsync(ContentRequests.WallDiscovery(0, 30, 1.5));

        Assert.Equal(HttpStatusCode.OK, status);
        // Both walls come on a single page whose size equals the number of hits.
        Assert.Equal(2, body.GetProperty("total").GetInt32());
        Assert.Equal(2, body.GetProperty("pageSize").GetInt32());
        Assert.Equal(1, body.GetProperty("currentPage").GetInt32());
        Assert.Equal(1, body.GetProperty("pages").GetInt32());
        var records = body.GetProperty("records").EnumerateArray().ToList();
        Assert.Equal([ContentRequests.Wall1, ContentRequests.Wall2], records.Select(r => r.GetProperty("poiId").GetString()));

        var first = records[0];
        Assert.Equal("Teahouse comment wall", first.GetProperty("poiName").GetString());
        Assert.Equal("CLASS_Bullet_Screen", first.GetProperty("class1Id").GetString());
        Assert.Equal("CLASS_Bullet_Screen_Wall", first.GetProperty("class2Id").GetString());
        // Site (-4.8, 30, 0) is world (-4.8, 0, 30).
        AssertVector(first.GetProperty("position"), -4.8, 0, 30);
        AssertVector(first.GetProperty("rotation"), 0, 270, 0);
        AssertVector(first.GetProperty("scale"), 1, 1, 1);
        // The wall stands at site (-4.8, 30, 0), so the differences are 4.8, 0 and 1.5, and the
        // distance is √25.29 ≈ 5.03. Height counts towards it.
        Assert.Equal(Math.Sqrt(4.8 * 4.8 + 1.5 * 1.5), first.GetProperty("distance").GetDouble(), 3);

        var resource = first.GetProperty("resource");
        Assert.Equal("DanmuWall", resource.GetProperty("resourceName").GetString());
        Assert.False(string.IsNullOrEmpty(resource.GetProperty("resourceId").GetString()));
        Assert.Empty(resource.GetProperty("attributeConfig").GetProperty("attributes").EnumerateArray());
        // Lower-case hex is required, since the test of the bundle address compares this text
        // exactly.
        Assert.Matches("^[0-9a-f]{32}$", resource.GetProperty("bundleMd5").GetString());
        Assert.StartsWith(_server.Host.BaseAddress.ToString(), resource.GetProperty("bundleUrl").GetString());
    }

    [Fact]
    public async Task The_bundle_address_serves_bytes_whose_md5_is_bundleMd5()
    {
        // The threshold of 1000 takes in walls and markers alike, so both templates are downloaded
        // and hashed.
        var (_, body) = await GetAsync(ContentRequests.PoiDiscovery(0, 50, 1.5, 1000));
        foreach (var record in body.GetProperty("records").EnumerateArray())
        {
            var resource = record.GetProperty("resource");
            // The address in the answer is absolute, so it is used as it stands; the download
            // needs the content credentials again.
            using var request = new HttpRequestMessage(HttpMethod.Get, resource.GetProperty("bundleUrl").GetString())
            {
                Headers = { Authorization = _server.ContentBasic() },
            };
            using var response = await _server.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(resource.GetProperty("bundleMd5").GetString(), Convert.ToHexStringLower(MD5.HashData(bytes)));
        }
    }

    [Fact]
    public async Task Poi_discovery_returns_every_kind_within_the_threshold()
    {
        var (status, body) = await GetAsync(ContentRequests.PoiDiscovery(0, 30, 1.5, 30));

        Assert.Equal(HttpStatusCode.OK, status);
        var records = body.GetProperty("records").EnumerateArray().ToList();
        var distances = records.Select(r => r.GetProperty("distance").GetDouble()).ToList();
        // The wall is about 5.03 away and poi-hevin-01, at site (-4.4, 12, 2.2), is √343.85 ≈
        // 18.54 away, hence the order. The second wall, found with a threshold of 80, is out of
        // reach at 30.
        Assert.Equal(["wall-hevin-01", "poi-hevin-01", "poi-hevin-02"], records.Select(r => r.GetProperty("poiId").GetString()));
        Assert.Equal(distances.Order(), distances);
        Assert.All(distances, d => Assert.True(d <= 30));
        Assert.Equal("PoiMarker", records[1].GetProperty("resource").GetProperty("resourceName").GetString());
        // Site (-4.4, 12, 2.2) is world (-4.4, 2.2, 12).
        AssertVector(records[1].GetProperty("position"), -4.4, 2.2, 12);
    }

    [Theory]
    [InlineData(-4.8, 30, 0, 1)]   // standing at the wall: posY is the street axis
    [InlineData(-4.8, 0, 30, 0)]   // the same numbers with height and street swapped are far away
    public async Task Query_position_is_in_the_site_frame(double x, double y, double z, int expected)
    {
        // The first case stands exactly on the wall, at distance 0. In the second, street and
        // height are each off by 30, which makes √1800 ≈ 42.4, well over the threshold of 5.
        var (_, body) = await GetAsync(ContentRequests.WallDiscovery(x, y, z, threshold: 5));
        Assert.Equal(expected, body.GetProperty("total").GetInt32());
    }

    [Fact]
    public async Task Nothing_near_gives_an_empty_envelope()
    {
        var (status, body) = await GetAsync(ContentRequests.WallDiscovery(500, 500, 0));
        // Finding nothing is a normal answer with an empty list, not a 404.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, body.GetProperty("total").GetInt32());
        Assert.Empty(body.GetProperty("records").EnumerateArray());
    }

    public static TheoryData<string, HttpStatusCode> QueryCases()
    {
        // Each row changes one value of a valid query, so the status can be put down to that
        // value. The text to replace must match what ContentRequests writes, or the row would send
        // the valid query unchanged.
        var good = ContentRequests.WallDiscovery(0, 30, 1.5);
        // Numbers that are malformed, not finite, too large for a double (1e400) or written with a
        // decimal comma give 400, as do a missing or negative threshold. Unknown site or model
        // names give 404, and device details are free text.
        return new()
        {
            { good.Replace("posX=0", "posX=abc"), HttpStatusCode.BadRequest },
            { good.Replace("posX=0", "posX=0%27%3BDROP%20TABLE%20comments%3B--"), HttpStatusCode.BadRequest },
            { good.Replace("posX=0", "posX=%E4%B8%AD"), HttpStatusCode.BadRequest },
            { good.Replace("posX=0", "posX=NaN"), HttpStatusCode.BadRequest },
            { good.Replace("posX=0", "posX=1e400"), HttpStatusCode.BadRequest },
            { good.Replace("&threshold=80", ""), HttpStatusCode.BadRequest },
            { good.Replace("threshold=80", "threshold=-1"), HttpStatusCode.BadRequest },
            { good.Replace("siteId=hevin", "siteId=hevin%27%20OR%20%271%27%3D%271"), HttpStatusCode.NotFound },
            { good.Replace("siteModelId=marrow", "siteModelId=%E5%9C%B0%E5%9B%BE"), HttpStatusCode.NotFound },
            { good.Replace("deviceId=dev-1", "deviceId=%27%3B%20DELETE%20FROM%20comments%3B--"), HttpStatusCode.OK },
            { good.Replace("phoneModel=P40", "phoneModel=%E5%8D%8E%E4%B8%BA%20Mate%E2%84%A2"), HttpStatusCode.OK },
            { good.Replace("OS=Android", "OS=%00%01"), HttpStatusCode.OK },
            { ContentRequests.PoiDiscovery(0, 30, 1.5).Replace("/hevin/marrow/", "/hevin/other/"), HttpStatusCode.NotFound },
            { ContentRequests.PoiDiscovery(0, 30, 1.5).Replace("posZ=1.5", "posZ=1%2C5"), HttpStatusCode.BadRequest },
        };
    }

    [Theory]
    [MemberData(nameof(QueryCases))]
    public async Task Each_query_value_is_checked_or_treated_as_text(string pathAndQuery, HttpStatusCode expected)
    {
        var (status, body) = await GetAsync(pathAndQuery);
        Assert.Equal(expected, status);
        // Accepted oddities must not alter the result, so both walls are still found; refusals
        // must state a reason.
        if (expected == HttpStatusCode.OK) Assert.Equal(2, body.GetProperty("total").GetInt32());
        else Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
    }

    [Fact]
    public async Task Discovery_without_the_tenant_or_with_wrong_credentials_is_401()
    {
        var (noTenant, _) = await GetAsync(ContentRequests.WallDiscovery(0, 30, 1.5), withTenant: false);
        using var appPair = ContentRequests.Get(_server, ContentRequests.PoiDiscovery(0, 30, 1.5));
        // Replaces the content credentials with the app pair while the tenant header stays, so the
        // two requests each break one condition only.
        appPair.Headers.Authorization = _server.AppBasic();
        using var refused = await _server.Client.SendAsync(appPair);

        Assert.Equal(HttpStatusCode.Unauthorized, noTenant);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    /// <summary>
    /// Compares to four decimals, because the coordinates are floating-point numbers.
    /// </summary>
    private static void AssertVector(JsonElement vector, double x, double y, double z)
    {
        Assert.Equal(x, vector.GetProperty("x").GetDouble(), 4);
        Assert.Equal(y, vector.GetProperty("y").GetDouble(), 4);
        Assert.Equal(z, vector.GetProperty("z").GetDouble(), 4);
    }
}
