using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Deployment;
using Quolm.Common;

namespace Module.Tests.Common;

public sealed partial class ApiConfigTests
{
    public static TheoryData<string> Templates => [.. typeof(ApiConfig).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.Name.StartsWith("API_", StringComparison.Ordinal)).Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_endpoint_template_formats_into_a_path_and_query_of_its_arguments(string name)
    {
        var template = (string)typeof(ApiConfig).GetField(name)!.GetRawConstantValue()!;
        var indices = Placeholder().Matches(template).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        var arguments = Enumerable.Range(0, indices.Max() + 1).Select(i => (object)$"arg{i}").ToArray();

        var target = new Uri(new Uri("http://server.example"), string.Format(CultureInfo.InvariantCulture, template, arguments));

        Assert.StartsWith("/api/", target.AbsolutePath);
        Assert.Equal(indices.Length, indices.Distinct().Count());
        var values = target.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')[1]).ToArray();
        // Every query value is one argument, each used once; the path takes the rest.
        Assert.All(values, v => Assert.Matches("^arg[0-9]+$", v));
        Assert.Equal(indices.Length, values.Length + Placeholder().Count(template.Split('?')[0]));
        Assert.DoesNotContain("{", target.OriginalString);
    }

    [Fact]
    public void The_site_constants_agree_with_the_module_defaults_and_the_poi_path()
    {
        Assert.Equal(ApiConfig.SITE_ID, new ModuleOptions().SiteId);
        Assert.Contains($"/sites/{ApiConfig.SITE_ID}/{ApiConfig.SITE_02_ID}/pois", ApiConfig.API_NORMAL_POI_URL);
        Assert.True(ApiConfig.AUTOLOCATE_DISTANCE < ApiConfig.POI_DISTANCE_THRESHOLD);
    }

    [Fact]
    public void The_settings_are_those_of_the_process_at_first_use_and_are_kept()
    {
        var expected = ModuleSettings.Current;
        var before = (ApiConfig.PELORA_APP_KEY, ApiConfig.PELORA_SECRET_KEY, ApiConfig.HEVIN_TENANTID, ApiConfig.BAIDU_APP_id, ApiConfig.BAIDU_API_KEY, ApiConfig.BAIDU_SECRET_KEY, ApiConfig.CONTENT_BASE_URL, ApiConfig.MARROW_DISTANCE_THRESHOLD);

        Assert.Equal((expected.PeloraAppKey, expected.PeloraSecretKey, expected.TenantId, expected.BaiduAppId, expected.BaiduApiKey, expected.BaiduSecretKey, expected.ContentBaseUrl, expected.MarrowDistanceThreshold), before);

        using (ModuleSettings.Override(ModuleSettings.From(DeploymentSettings.FromValues(new Dictionary<string, string>
        {
            ["PeloraAppKey"] = "changed_k",
            ["ContentBaseUrl"] = "https://changed.example",
            ["MarrowDistanceThreshold"] = "5",
        }))))
        {
            Assert.Equal("https://changed.example", ModuleSettings.Current.ContentBaseUrl);
            Assert.Equal(before, (ApiConfig.PELORA_APP_KEY, ApiConfig.PELORA_SECRET_KEY, ApiConfig.HEVIN_TENANTID, ApiConfig.BAIDU_APP_id, ApiConfig.BAIDU_API_KEY, ApiConfig.BAIDU_SECRET_KEY, ApiConfig.CONTENT_BASE_URL, ApiConfig.MARROW_DISTANCE_THRESHOLD));
        }
    }

    [Fact]
    public void The_base_addresses_have_no_trailing_slash_so_the_paths_join_cleanly()
    {
        Assert.False(ApiConfig.CONTENT_BASE_URL.EndsWith('/'));
        Assert.False(ApiConfig.TREASURE_BASE_URL.EndsWith('/'));
        Assert.Equal(new Uri(ApiConfig.TREASURE_BASE_URL + "/api/treasure-hunt").AbsoluteUri, new Uri(ApiConfig.BASE_URL).AbsoluteUri);
    }

    [GeneratedRegex(@"\{([0-9]+)\}")]
    private static partial Regex Placeholder();
}
