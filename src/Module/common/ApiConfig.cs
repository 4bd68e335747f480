namespace Quolm.Common;

/// <summary>
/// The module's endpoints, site constants and service settings. Constants are fixed; the settings are
/// those of <see cref="ModuleSettings.Current"/> when the class is first used, kept for the process.
/// None of the settings may be logged or shown.
/// </summary>
public static class ApiConfig
{
    public const string SITE_ID = "hevin";
    public const string SITE_02_ID = "marrow";
    public const int POI_DISTANCE_THRESHOLD = 80;
    public const float AUTOLOCATE_DISTANCE = 20.0f;
    public const float AUTOLOCATE_INTERVAL = 40.0f;

    // Content-server paths and queries, on CONTENT_BASE_URL.
    public const string API_SCAN_DANMUWALL_URL = "/api/bullet-screen-discovery/v1/bullet-screens/discovery?siteId={0}&siteModelId={1}&posX={2}&posY={3}&posZ={4}&threshold={5}&OS={6}&deviceId={7}&phoneModel={8}";
    public const string API_NORMAL_POI_URL = "/api/poi-discovery/v1/sites/hevin/marrow/pois?&OS={2}&posX={3}&posY={4}&posZ={5}&threshold={6}&deviceId={7}&phoneModel={8}";
    public const string API_DANMU_COMMENTS_URL = "/api/bullet-screen-discovery/v1/bullet-screens/comments?siteId={0}&poiId={1}&limit={2}&OS={3}&deviceId={4}&phoneModel={5}";
    public const string API_SEND_DANMU_COMMENT_URL = "/api/bullet-screen-discovery/v2/bullet-screens/comments?OS={0}&deviceId={1}&phoneModel={2}";

    // Treasure-hunt paths and queries, on TREASURE_BASE_URL.
    public const string API_CAMPAIGN_INFO = "/api/treasure-hunt/v1/campaignInfo?uid={0}&OS={1}&deviceId={2}&phoneModel={3}";
    public const string API_TREASURES_INFO = "/api/treasure-hunt/v1/campaigns/{0}/records?uid={1}&OS={2}&deviceId={3}&phoneModel={4}";
    public const string API_TREASURE_CLUE_INFO = "/api/treasure-hunt/v1/campaigns/{0}/clueSpots?uid={1}&OS={2}&deviceId={3}&phoneModel={4}";
    public const string API_SCAN_TREASURE_URL = "/api/treasure-hunt/v1/campaigns/{0}/discovery?uid={1}&siteId={2}&siteModelId={3}&posX={4}&posY={5}&posZ={6}&threshold={7}&os={8}&deviceId={9}&phoneModel={10}";
    public const string API_TAKE_TREASURE_CHEST_URL = "/api/treasure-hunt/v1/campaigns/{0}/treasureReceived?uid={1}&OS={2}&deviceId={3}&phoneModel={4}";

    private static readonly ModuleSettings s_settings = ModuleSettings.Current;

    public static readonly string BAIDU_APP_id = s_settings.BaiduAppId;
    public static readonly string BAIDU_API_KEY = s_settings.BaiduApiKey;
    public static readonly string BAIDU_SECRET_KEY = s_settings.BaiduSecretKey;
    public static readonly string PELORA_APP_KEY = s_settings.PeloraAppKey;
    public static readonly string PELORA_SECRET_KEY = s_settings.PeloraSecretKey;
    public static readonly string HEVIN_TENANTID = s_settings.TenantId;

    public static readonly double MARROW_LATITUDE = s_settings.MarrowLatitude;
    public static readonly double MARROW_LONGTITUDE = s_settings.MarrowLongitude;
    public static readonly double MARROW_DISTANCE_THRESHOLD = s_settings.MarrowDistanceThreshold;

    /// <summary>Base address of the content server (ContentBaseUrl).</summary>
    public static readonly string CONTENT_BASE_URL = s_settings.ContentBaseUrl;

    /// <summary>Base address of the treasure-hunt server (TreasureBaseUrl); the API_ treasure paths go on it.</summary>
    public static readonly string TREASURE_BASE_URL = s_settings.TreasureBaseUrl;

    /// <summary>The treasure-hunt server's API root: its base address followed by "/api/treasure-hunt".</summary>
    public static readonly string BASE_URL = s_settings.TreasureBaseUrl + "/api/treasure-hunt";

    /// <summary>The settings the table was filled from (read once).</summary>
    public static ModuleSettings Settings => s_settings;
}
