using Engine.Settings;
using Quolm.Common;

namespace Module.Tests.Common;

public sealed class ApiConfigTests
{
    [Fact]
    public void The_constants_are_fixed()
    {
        Assert.Equal("hevin", ApiConfig.SITE_ID);
        Assert.Equal("marrow", ApiConfig.SITE_02_ID);
        Assert.Equal(80, ApiConfig.POI_DISTANCE_THRESHOLD);
        Assert.Equal(20.0f, ApiConfig.AUTOLOCATE_DISTANCE);
        Assert.Equal(40.0f, ApiConfig.AUTOLOCATE_INTERVAL);
    }

    public static TheoryData<string, string> Templates => new()
    {
        { ApiConfig.API_SCAN_DANMUWALL_URL, "/api/bullet-screen-discovery/v1/bullet-screens/discovery?siteId={0}&siteModelId={1}&posX={2}&posY={3}&posZ={4}&threshold={5}&OS={6}&deviceId={7}&phoneModel={8}" },
        { ApiConfig.API_NORMAL_POI_URL, "/api/poi-discovery/v1/sites/hevin/marrow/pois?&OS={2}&posX={3}&posY={4}&posZ={5}&threshold={6}&deviceId={7}&phoneModel={8}" },
        { ApiConfig.API_DANMU_COMMENTS_URL, "/api/bullet-screen-discovery/v1/bullet-screens/comments?siteId={0}&poiId={1}&limit={2}&OS={3}&deviceId={4}&phoneModel={5}" },
        { ApiConfig.API_SEND_DANMU_COMMENT_URL, "/api/bullet-screen-discovery/v2/bullet-screens/comments?OS={0}&deviceId={1}&phoneModel={2}" },
        { ApiConfig.API_CAMPAIGN_INFO, "/api/treasure-hunt/v1/campaignInfo?uid={0}&OS={1}&deviceId={2}&phoneModel={3}" },
        { ApiConfig.API_TREASURES_INFO, "/api/treasure-hunt/v1/campaigns/{0}/records?uid={1}&OS={2}&deviceId={3}&phoneModel={4}" },
        { ApiConfig.API_TREASURE_CLUE_INFO, "/api/treasure-hunt/v1/campaigns/{0}/clueSpots?uid={1}&OS={2}&deviceId={3}&phoneModel={4}" },
        { ApiConfig.API_SCAN_TREASURE_URL, "/api/treasure-hunt/v1/campaigns/{0}/discovery?uid={1}&siteId={2}&siteModelId={3}&posX={4}&posY={5}&posZ={6}&threshold={7}&os={8}&deviceId={9}&phoneModel={10}" },
        { ApiConfig.API_TAKE_TREASURE_CHEST_URL, "/api/treasure-hunt/v1/campaigns/{0}/treasureReceived?uid={1}&OS={2}&deviceId={3}&phoneModel={4}" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Endpoint_templates_are_path_and_query_only(string template, string expected)
    {
        Assert.Equal(expected, template);
        Assert.StartsWith("/api/", template);
    }

    [Fact]
    public void The_settings_are_those_of_the_process_settings_and_are_read_once()
    {
        var expected = ModuleSettings.From(DeploymentSettings.Current);
        var before = (ApiConfig.PELORA_APP_KEY, ApiConfig.PELORA_SECRET_KEY, ApiConfig.HEVIN_TENANTID, ApiConfig.BAIDU_APP_id, ApiConfig.BAIDU_API_KEY, ApiConfig.BAIDU_SECRET_KEY, ApiConfig.CONTENT_BASE_URL, ApiConfig.MARROW_DISTANCE_THRESHOLD);

        Assert.Equal((expected.PeloraAppKey, expected.PeloraSecretKey, expected.TenantId, expected.BaiduAppId, expected.BaiduApiKey, expected.BaiduSecretKey, expected.ContentBaseUrl, expected.MarrowDistanceThreshold), before);

        using (DeploymentSettings.Override(DeploymentSettings.FromValues(new Dictionary<string, string>
        {
            ["PeloraAppKey"] = "changed_k",
            ["ContentBaseUrl"] = "https://changed.example",
            ["MarrowDistanceThreshold"] = "5",
        })))
        {
            Assert.Equal(before, (ApiConfig.PELORA_APP_KEY, ApiConfig.PELORA_SECRET_KEY, ApiConfig.HEVIN_TENANTID, ApiConfig.BAIDU_APP_id, ApiConfig.BAIDU_API_KEY, ApiConfig.BAIDU_SECRET_KEY, ApiConfig.CONTENT_BASE_URL, ApiConfig.MARROW_DISTANCE_THRESHOLD));
        }
    }

    [Fact]
    public void The_treasure_api_root_is_the_treasure_base_followed_by_the_api_path()
    {
        Assert.Equal(ApiConfig.TREASURE_BASE_URL + "/api/treasure-hunt", ApiConfig.BASE_URL);
        Assert.Equal(ApiConfig.Settings.TreasureBaseUrl, ApiConfig.TREASURE_BASE_URL);
    }

    [Fact]
    public void The_reference_point_is_read_with_the_other_settings()
    {
        Assert.Equal(ApiConfig.Settings.MarrowLatitude, ApiConfig.MARROW_LATITUDE);
        Assert.Equal(ApiConfig.Settings.MarrowLongitude, ApiConfig.MARROW_LONGTITUDE);
    }
}
