/*
 * Checks the endpoint templates, constants and settings that ApiConfig exposes. One theory finds
 * the templates by reflection and tests their shape by formatting them with marker arguments;
 * another compares chosen values with literal texts. The remaining facts check that related
 * constants agree, that settings already read do not follow a later override, and that base
 * addresses join with paths. No request is sent: the addresses are only built and parsed.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Deployment;
using Quolm.Common;

namespace Module.Tests.Common;

public sealed partial class ApiConfigTests
{
    /// <summary>
    /// Picks up public constants by prefix, so a new API_ constant is tested without being listed
    /// here. Names are passed instead of values, which makes a failing case easy to identify.
    /// </summary>
    public static TheoryData<string> Templates => [.. typeof(ApiConfig).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.Name.StartsWith("API_", StringComparison.Ordinal)).Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_endpoint_template_formats_into_a_path_and_query_of_its_arguments(string name)
    {
        var template = (string)typeof(ApiConfig).GetField(name)!.GetRawConstantValue()!;
        var indices = Placeholder().Matches(template).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        // Sized by the highest index, not by the number of placeholders, since a template may skip
        // some. The POI template uses {2} to {8}, so it needs nine arguments although it has seven
        // placeholders; fewer would make string.Format throw.
        var arguments = Enumerable.Range(0, indices.Max() + 1).Select(i => (object)$"arg{i}").ToArray();

        var target = new Uri(new Uri("http://server.example"), string.Format(CultureInfo.InvariantCulture, template, arguments));

        Assert.StartsWith("/api/", target.AbsolutePath);
        // No index may appear twice, or one argument would fill two places.
        Assert.Equal(indices.Length, indices.Distinct().Count());
        // Empty entries are dropped because a query may begin with "?&", as the POI template's
        // does. Each remaining entry must contain '=', or taking its second part throws.
        var values = target.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')[1]).ToArray();
        // Every query value is one argument, each used once; the path takes the rest.
        Assert.All(values, v => Assert.Matches("^arg[0-9]+$", v));
        // Placeholders before the '?' and query values must add up to the total. The treasure
        // records template has {0} in the path and four in the query, five in all.
        Assert.Equal(indices.Length, values.Length + Placeholder().Count(template.Split('?')[0]));
        Assert.DoesNotContain("{", target.OriginalString);
    }

    /// <summary>The addresses the content and treasure-hunt servers answer, letter for letter: peers use the same texts.</summary>
    public static TheoryData<string, string> FixedTemplates => new()
    {
        { ApiConfig.API_SCAN_DANMUWALL_URL, "/api/bullet-screen-discovery/v1/bullet-screens/discovery?siteId={0}&siteModelId={1}&posX={2}&posY={3}&posZ={4}&threshold={5}&OS={6}&deviceId={7}&phoneModel={8}" },
        { ApiConfig.API_NORMAL_POI_URL, "/api/poi-discovery/v1/sites/hevin/marrow/pois?&OS={2}&posX={3}&posY={4}&posZ={5}&threshold={6}&deviceId={7}&phoneModel={8}" },
        { ApiConfig.API_DANMU_COMMENTS_URL, "/api/bullet-screen-discovery/v1/bullet-screens/comments?siteId={0}&poiId={1}&limit={2}&OS={3}&deviceId={4}&phoneModel={5}" },
        { ApiConfig.API_SEND_DANMU_COMMENT_URL, "/api/bullet-screen-discovery/v2/bullet-screens/comments?OS={0}&deviceId={1}&phoneModel={2}" },
        { ApiConfig.API_CAMPAIGN_INFO, "/api/treasure-hunt/v1/campaignInfo?uid={0}&OS={1}&deviceId={2}&phoneModel={3}" },
        { ApiConfig.API_TREASURES_INFO, "/api/treasure-hunt/v1/campaigns/{0}/records?uid={1}&OS={2}&deviceId={3}&phoneModel={4}" },
        { ApiConfig.API_TREASURE_CLUE_INFO, "/api/treasure-hunt/v1/campaigns/{0}/clueSpots?uid={1}&OS={2}&deviceId={3}&phoneModel={4}" },
        // The discovery spells its system key in lower case, the other treasure routes in capitals.
        { ApiConfig.API_SCAN_TREASURE_URL, "/api/treasure-hunt/v1/campaigns/{0}/discovery?uid={1}&siteId={2}&siteModelId={3}&posX={4}&posY={5}&posZ={6}&threshold={7}&os={8}&deviceId={9}&phoneModel={10}" },
        { ApiConfig.API_TAKE_TREASURE_CHEST_URL, "/api/treasure-hunt/v1/campaigns/{0}/treasureReceived?uid={1}&OS={2}&deviceId={3}&phoneModel={4}" },
        { ApiConfig.SITE_ID, "hevin" },
        { ApiConfig.SITE_02_ID, "marrow" },
        { ApiConfig.POI_DISTANCE_THRESHOLD.ToString(CultureInfo.InvariantCulture), "80" },
        { Quolm.Common.SystemInfo.operatingSystemType.ToString(), "Android" },
        { ApiConfig.AUTOLOCATE_DISTANCE.ToString(CultureInfo.InvariantCulture), "20" },
        { ApiConfig.AUTOLOCATE_INTERVAL.ToString(CultureInfo.InvariantCulture), "40" },
        { new ModuleOptions().MarrowDistanceThreshold.ToString(CultureInfo.InvariantCulture), "1000" },
    };

    /// <summary>
    /// Numbers and the system type are turned into text so that one theory can compare them all.
    /// The expected side is written out in full rather than built from the constants, so an
    /// accidental edit to a constant fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(FixedTemplates))]
    public void Each_fixed_address_and_site_constant_is_the_servers_text(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void The_site_constants_agree_with_the_module_defaults_and_the_poi_path()
    {
        Assert.Equal(ApiConfig.SITE_ID, new ModuleOptions().SiteId);
        // The path spells both site names out, so changing either constant without the template is
        // caught here.
        Assert.Contains($"/sites/{ApiConfig.SITE_ID}/{ApiConfig.SITE_02_ID}/pois", ApiConfig.API_NORMAL_POI_URL);
        Assert.True(ApiConfig.AUTOLOCATE_DISTANCE < ApiConfig.POI_DISTANCE_THRESHOLD);
    }

    [Fact]
    public void The_settings_are_those_of_the_process_at_first_use_and_are_kept()
    {
        var expected = ModuleSettings.Current;
        // Reading these values makes sure ApiConfig has been used before the override below
        // begins.
        var before = (ApiConfig.PELORA_APP_KEY, ApiConfig.PELORA_SECRET_KEY, ApiConfig.HEVIN_TENANTID, ApiConfig.BAIDU_APP_id, ApiConfig.BAIDU_API_KEY, ApiConfig.BAIDU_SECRET_KEY, ApiConfig.CONTENT_BASE_URL, ApiConfig.MARROW_DISTANCE_THRESHOLD);

        Assert.Equal((expected.PeloraAppKey, expected.PeloraSecretKey, expected.TenantId, expected.BaiduAppId, expected.BaiduApiKey, expected.BaiduSecretKey, expected.ContentBaseUrl, expected.MarrowDistanceThreshold), before);

        using (ModuleSettings.Override(ModuleSettings.From(DeploymentSettings.FromValues(new Dictionary<string, string>
        {
            ["PeloraAppKey"] = "changed_k",
            ["ContentBaseUrl"] = "https://changed.example",
            ["MarrowDistanceThreshold"] = "5",
        }))))
        {
            // Proves that the override is in force; without this, the unchanged ApiConfig values
            // on the next line could simply mean that nothing had been overridden.
            Assert.Equal("https://changed.example", ModuleSettings.Current.ContentBaseUrl);
            Assert.Equal(before, (ApiConfig.PELORA_APP_KEY, ApiConfig.PELORA_SECRET_KEY, ApiConfig.HEVIN_TENANTID, ApiConfig.BAIDU_APP_id, ApiConfig.BAIDU_API_KEY, ApiConfig.BAIDU_SECRET_KEY, ApiConfig.CONTENT_BASE_URL, ApiConfig.MARROW_DISTANCE_THRESHOLD));
        }
    }

    [Fact]
    public void The_base_addresses_have_no_trailing_slash_so_the_paths_join_cleanly()
    {
        // Paths begin with '/' and are appended as plain text, so a trailing slash here would
        // produce "//api".
        Assert.False(ApiConfig.CONTENT_BASE_URL.EndsWith('/'));
        Assert.False(ApiConfig.TREASURE_BASE_URL.EndsWith('/'));
        // Both sides go through Uri, so they are compared in normalised form and not by spelling.
        Assert.Equal(new Uri(ApiConfig.TREASURE_BASE_URL + "/api/treasure-hunt").AbsoluteUri, new Uri(ApiConfig.BASE_URL).AbsoluteUri);
    }

    /// <summary>
    /// Group 1 captures the digits, which the theory parses as the argument index. Only plain items
    /// such as {3} match, not ones with a format or alignment.
    /// </summary>
    [GeneratedRegex(@"\{([0-9]+)\}")]
    private static partial Regex Placeholder();
}
