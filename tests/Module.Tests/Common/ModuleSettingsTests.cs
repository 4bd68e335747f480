/*
 * Checks how ModuleSettings takes its values from a deployment file, a credentials file and
 * environment variables, and how it turns them into an XR session configuration. Load writes the
 * given texts to a temporary folder, reads them through DeploymentSettings.Load and passes the
 * result to ModuleSettings.From. Environment values win over the files, and defaults fill what the
 * deployment file leaves out. Values that do not fit end in a SettingsException, and no credential
 * may appear in the text forms of the settings or the configuration.
 */
using Engine;
using Deployment;
using Quolm.Common;
using Quolm.XRSession;

namespace Module.Tests.Common;

public sealed class ModuleSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own folder and the fixed
    /// file names used by Load cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("module-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The assertions repeat these texts literally. A changed or added value must also be entered
    /// in the comparisons and in the list of Text_forms_never_show_a_credential, or the leak check
    /// no longer covers it.
    /// </summary>
    private const string Credentials = """
        {
          "AppKey": "AK4v2PhC1aVc1ZhP", "AppSecret": "AS0123456789abcdefABCDEF01234567",
          "TenantId": "0f8fad5b-d9cb-469f-a165-70867728950e",
          "PeloraAppKey": "pel_orakz", "PeloraSecretKey": "PS1234567890abcdefGH",
          "BaiduAppId": "12345678", "BaiduApiKey": "BA123456789012345678901x", "BaiduSecretKey": "BS12345678901234567890123456789y"
        }
        """;

    /// <summary>
    /// Null credentials lead to the path of a file that is not written, which stands for a missing
    /// credentials file. A null environment becomes an empty dictionary, so the variables of the
    /// machine running the tests are not handed in.
    /// </summary>
    private ModuleSettings Load(string deployment, string? credentials, Dictionary<string, string>? environment = null)
    {
        var settingsPath = Write("deployment.json", deployment);
        var credentialsPath = credentials is null ? Path.Combine(_folder, "absent.json") : Write("credentials.json", credentials);
        return ModuleSettings.From(DeploymentSettings.Load(settingsPath, credentialsPath, environment ?? new Dictionary<string, string>()));
    }

    [Fact]
    public void Credentials_come_from_the_credentials_file()
    {
        var settings = Load("{}", Credentials);

        Assert.Equal("12345678", settings.BaiduAppId);
        Assert.Equal("BA123456789012345678901x", settings.BaiduApiKey);
        Assert.Equal("BS12345678901234567890123456789y", settings.BaiduSecretKey);
        Assert.Equal("pel_orakz", settings.PeloraAppKey);
        Assert.Equal("PS1234567890abcdefGH", settings.PeloraSecretKey);
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", settings.TenantId);
    }

    [Fact]
    public void Environment_variables_override_both_files()
    {
        // A variable's name is COMMENTWALL_ followed by the setting's name in capitals, so
        // ContentBaseUrl becomes COMMENTWALL_CONTENTBASEURL.
        var environment = new Dictionary<string, string>
        {
            ["COMMENTWALL_PELORAAPPKEY"] = "env_keyab",
            ["COMMENTWALL_CONTENTBASEURL"] = "https://content.example:8082/",
            ["COMMENTWALL_MARROWDISTANCETHRESHOLD"] = "250.5",
        };

        var settings = Load("""{"ContentBaseUrl": "http://file.example", "MarrowDistanceThreshold": 10}""", Credentials, environment);

        Assert.Equal("env_keyab", settings.PeloraAppKey);
        // The variable ends in a slash and the setting does not: base addresses lose a trailing
        // slash, so paths can be appended with their own.
        Assert.Equal("https://content.example:8082", settings.ContentBaseUrl);
        // The variable's text "250.5" is parsed to a number and replaces the 10 of the deployment
        // file.
        Assert.Equal(250.5, settings.MarrowDistanceThreshold);
    }

    [Fact]
    public void Base_addresses_and_the_reference_point_come_from_the_deployment_file()
    {
        // The latitude is a JSON number and the longitude a quoted one; both forms are accepted.
        // Likewise one address ends in a slash and the other does not, and both come out without
        // it.
        var settings = Load("""{"ContentBaseUrl": "https://c.example:8082", "TreasureBaseUrl": "https://t.example/", "MarrowLatitude": 22.5, "MarrowLongitude": "114.05"}""", Credentials);

        Assert.Equal("https://c.example:8082", settings.ContentBaseUrl);
        Assert.Equal("https://t.example", settings.TreasureBaseUrl);
        Assert.Equal(22.5, settings.MarrowLatitude);
        Assert.Equal(114.05, settings.MarrowLongitude);
    }

    [Fact]
    public void The_defaults_are_those_of_the_default_site()
    {
        var settings = Load("{}", Credentials);

        Assert.Equal("http://127.0.0.1:8082", settings.ContentBaseUrl);
        Assert.Equal("http://127.0.0.1:8082", settings.TreasureBaseUrl);
        Assert.Equal(31.2304, settings.MarrowLatitude);
        Assert.Equal(121.4737, settings.MarrowLongitude);
        Assert.Equal(1000.0, settings.MarrowDistanceThreshold);
    }

    [Fact]
    public void Missing_credentials_are_empty_texts_and_the_basic_value_holds_the_lone_colon()
    {
        // A missing credentials file is no error at load time; the settings and the session
        // configuration are still built.
        var settings = Load("{}", credentials: null);

        Assert.All(new[] { settings.BaiduAppId, settings.BaiduApiKey, settings.BaiduSecretKey, settings.PeloraAppKey, settings.PeloraSecretKey, settings.TenantId }, Assert.Empty);
        Assert.Equal("Basic Og==", DeviceUtil.generateAuthorizationString(settings.PeloraAppKey, settings.PeloraSecretKey));
        var config = settings.CreateXRSessionConfig();
        Assert.Equal(string.Empty, config.AppKey);
        Assert.Equal(string.Empty, config.AppSecret);
    }

    [Theory]
    [InlineData("""{"MarrowLatitude": "north"}""", "Setting MarrowLatitude = \"north\"", "must be a number")]
    [InlineData("""{"MarrowLatitude": 95}""", "Setting MarrowLatitude = \"95\"", "must lie between -90 and 90")]
    [InlineData("""{"MarrowDistanceThreshold": -1}""", "Setting MarrowDistanceThreshold = \"-1\"", "must not be below 0")]
    [InlineData("""{"EnableSignature": "maybe", "CheckVerticalTime": "soon"}""", "Setting EnableSignature = \"maybe\"", "Setting CheckVerticalTime = \"soon\"")]
    public void Values_that_do_not_fit_are_refused_naming_the_file_the_key_and_the_value(string deployment, string named, string problem)
    {
        // The rows cover text that is no number, a latitude of 95 above the limit of 90, a
        // threshold of -1 below 0, and two bad values at once. In the last row the third argument
        // names the second setting, so one exception has to report both problems.
        var error = Assert.Throws<SettingsException>(() => Load(deployment, Credentials));

        // The message quotes the value as text even when the JSON holds a bare number, so 95
        // appears as "95", followed by the full path of the file it came from.
        Assert.Contains($"{named} in {Path.Combine(_folder, "deployment.json")}", error.Message);
        Assert.Contains(problem, error.Message);
        // Even with several problems the message stays on one line.
        Assert.DoesNotContain("\n", error.Message);
    }

    [Fact]
    public void The_xr_session_configuration_is_built_from_the_settings()
    {
        // Switches may be JSON booleans or words: EnableSignature is given as false and
        // HuaweiEngineSupport as "no", and both arrive as false.
        var deployment = """
            {
              "LocateBaseUrl": "https://loc.example/api/visual-localization/v1/locate",
              "CheckSupportBaseUrl": "https://check.example/api/device-support/v1/check",
              "ContentBaseUrl": "https://c.example",
              "EnableSignature": false, "HuaweiEngineSupport": "no", "SiteId": "other",
              "EnableBluetooth": false, "CheckVerticalTime": -1
            }
            """;

        var config = Load(deployment, Credentials).CreateXRSessionConfig();

        Assert.True(config.ARCoreSupport);
        Assert.False(config.HuaweiEngineSupport);
        Assert.False(config.ARkitSupport);
        Assert.Equal("AK4v2PhC1aVc1ZhP", config.AppKey);
        Assert.Equal("AS0123456789abcdefABCDEF01234567", config.AppSecret);
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", config.TenantId);
        // PoiBaseUrl has no entry in the deployment text above; it takes the value of
        // ContentBaseUrl.
        Assert.Equal("https://c.example", config.PoiBaseUrl);
        Assert.Equal("other", config.SiteId);
        Assert.Equal("https://check.example/api/device-support/v1/check", config.CheckSupportBaseUrl);
        Assert.False(config.EnableSignature);
        var location = config.locationConfig;
        Assert.Equal("https://loc.example/api/visual-localization/v1/locate", location.Locate_Base_URL);
        Assert.True(location.Enable_GPS);
        Assert.False(location.Enable_Bluetooth);
        Assert.True(location.Enable_Magnetic);
        // A negative CheckVerticalTime passes through unchanged, unlike a negative
        // MarrowDistanceThreshold, which is refused.
        Assert.Equal(-1f, location.CheckVerticalTime);
        Assert.Equal(XRSessionType.UNSUPPORTED, location.type);
    }

    [Fact]
    public void The_default_xr_session_configuration_signs_and_uses_the_default_site()
    {
        var config = Load("{}", Credentials).CreateXRSessionConfig();

        Assert.True(config.EnableSignature);
        Assert.True(config.HuaweiEngineSupport);
        Assert.Equal("hevin", config.SiteId);
        // With an empty deployment file the locate address starts with the same base as the
        // default ContentBaseUrl.
        Assert.Equal("http://127.0.0.1:8082/api/visual-localization/v1/locate", config.locationConfig.Locate_Base_URL);
        Assert.Equal(5f, config.locationConfig.CheckVerticalTime);
    }

    [Fact]
    public void Text_forms_never_show_a_credential()
    {
        var settings = Load("{}", Credentials);
        // String concatenation calls ToString on both objects, so this one text covers the
        // settings and the configuration built from them.
        var text = settings + " " + settings.CreateXRSessionConfig();

        foreach (var secret in new[] { "AK4v2PhC1aVc1ZhP", "AS0123456789abcdefABCDEF01234567", "0f8fad5b-d9cb-469f-a165-70867728950e", "pel_orakz", "PS1234567890abcdefGH", "12345678", "BA123456789012345678901x", "BS12345678901234567890123456789y" })
            Assert.DoesNotContain(secret, text);
    }
}
