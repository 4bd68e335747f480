/*
 * Checks how StandaloneConfiguration turns settings files, environment variables and command line
 * arguments into server options, without starting a server. Each test instance has its own
 * temporary folder, which Dispose deletes. The environment is a dictionary handed to Build, so the
 * variables of the test process stay untouched. Tests write their files first and call Build and
 * ToOptions afterwards, because the result depends on what the files hold by then.
 */
using SiteServer.Hosting;
using SiteServer.Moderation;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Hosting;

public sealed class StandaloneConfigurationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("siteserver-config-").FullName;

    // The settings file the environment names must exist; an empty one gives the defaults.
    public StandaloneConfigurationTests() => File.WriteAllText(Path.Combine(_folder, "deployment.json"), "{}");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Dictionary<string, string?> Environment(params (string Key, string Value)[] values)
    {
        // The two entries point the configuration at the temporary folder. The caller's pairs are
        // assigned by key afterwards, so a repeated key replaces an entry instead of throwing.
        var env = new Dictionary<string, string?>
        {
            ["COMMENTWALL_DATAFOLDER"] = _folder,
            ["COMMENTWALL_SETTINGS"] = Path.Combine(_folder, "deployment.json"),
        };
        foreach (var (key, value) in values) env[key] = value;
        return env;
    }

    /// <summary>
    /// Turns credentials into variables, such as AppKey into COMMENTWALL_APPKEY. Values are read by
    /// reflection, so each entry of SettingNames must be the exact name of a public string
    /// property.
    /// </summary>
    private static IEnumerable<(string, string)> AsEnvironment(SiteServer.Security.SiteCredentials c) =>
        SiteServer.Security.SiteCredentials.SettingNames.Select(n =>
            ("COMMENTWALL_" + n.ToUpperInvariant(), (string)typeof(SiteServer.Security.SiteCredentials).GetProperty(n)!.GetValue(c)!));

    [Fact]
    public void Missing_credentials_stop_the_server_with_their_names_and_no_values()
    {
        var partial = TestCredentials.Create();
        var env = Environment(("COMMENTWALL_APPKEY", partial.AppKey), ("COMMENTWALL_APPSECRET", partial.AppSecret));

        var error = Assert.Throws<MissingSettingException>(() => StandaloneConfiguration.ToOptions(StandaloneConfiguration.Build([], env)));

        // The comparison includes order, so the names must come in this sequence. AppKey and
        // AppSecret are absent because they were supplied.
        Assert.Equal(["TenantId", "PeloraAppKey", "PeloraSecretKey", "BaiduAppId", "BaiduApiKey", "BaiduSecretKey"], error.Names);
        Assert.Contains("COMMENTWALL_PELORASECRETKEY", error.Message);
        Assert.Contains(Path.Combine(_folder, "credentials.json"), error.Message);
        Assert.DoesNotContain(partial.AppKey, error.Message);
        Assert.DoesNotContain(partial.AppSecret, error.Message);
    }

    [Fact]
    public void Credentials_file_then_environment_then_command_line()
    {
        var fromFile = TestCredentials.Create();
        File.WriteAllText(Path.Combine(_folder, "credentials.json"), System.Text.Json.JsonSerializer.Serialize(fromFile));
        File.WriteAllText(Path.Combine(_folder, "deployment.json"),
            """{"ServerUrls": "http://127.0.0.1:9001", "ContentBaseUrl": "https://content.example:8082", "ModerationWords": ["banana", {"Word": "kiwi", "Verdict": "Suspect"}]}""");
        // Only one credential is overridden; the others must still come from credentials.json,
        // which the "with" expression below checks.
        var env = Environment(("COMMENTWALL_PELORASECRETKEY", "OverriddenSecret1234"));

        var fromSettings = StandaloneConfiguration.ToOptions(StandaloneConfiguration.Build([], env));
        // Files and environment are the same as in the call before, so port 8090 in place of 9001
        // shows that the argument beats the settings file.
        var fromCommandLine = StandaloneConfiguration.ToOptions(StandaloneConfiguration.Build(["--urls", "http://0.0.0.0:8090"], env));

        Assert.Equal(fromFile with { PeloraSecretKey = "OverriddenSecret1234" }, fromSettings.Credentials);
        Assert.Equal("http://127.0.0.1:9001", fromSettings.Urls);
        Assert.Equal("http://0.0.0.0:8090", fromCommandLine.Urls);
        Assert.Equal("https://content.example:8082", fromSettings.PublicBaseUrl);
        Assert.Equal(_folder, fromSettings.DataFolder);
        // A bare string in the file becomes a word with the default verdict, while the object form
        // names its own.
        Assert.Equal([new ModerationWord("banana"), new ModerationWord("kiwi", ModerationVerdict.Suspect)], fromSettings.ModerationWords);
    }

    [Fact]
    public void Defaults_apply_when_only_credentials_are_set()
    {
        // The settings file still holds the "{}" written by the constructor, so the values checked
        // below are defaults.
        var options = StandaloneConfiguration.ToOptions(StandaloneConfiguration.Build([], Environment([.. AsEnvironment(TestCredentials.Create())])));
        Assert.Equal("http://127.0.0.1:8082", options.Urls);
        Assert.Null(options.ContentDatabase);
        Assert.Null(options.PublicBaseUrl);
        Assert.NotEmpty(options.DeviceTable);
        Assert.True(options.ModerationWords.Count >= 30);
    }

    [Fact]
    public void Credentials_never_print()
    {
        var credentials = TestCredentials.Create();
        // The default text of a record lists its public property values, so this fails if the type
        // falls back to it.
        Assert.All(credentials.SecretValues(), secret => Assert.DoesNotContain(secret, credentials.ToString()));
        Assert.DoesNotContain(credentials.AppSecret, credentials.App.ToString());
    }

    /// <summary>
    /// Each row pairs the text of deployment.json with the start of the expected message. In
    /// "ModerationWords:0:Verdict" the 0 is the index of the first array element.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { """{"ServerUrls": "not a url"}""", "Setting ServerUrls = \"not a url\" in " },
        { """{"ModerationWords": [{"Word": "kiwi", "Verdict": "Unsure"}]}""", "Setting ModerationWords:0:Verdict = \"Unsure\" in " },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_setting_that_does_not_fit_stops_the_server_naming_key_value_and_file(string deployment, string named)
    {
        var settingsPath = Path.Combine(_folder, "deployment.json");
        File.WriteAllText(settingsPath, deployment);
        // The credentials are complete, so the bad setting is the only thing left to reject.
        var env = Environment([.. AsEnvironment(TestCredentials.Create())]);

        var error = Assert.Throws<Deployment.SettingsException>(() => StandaloneConfiguration.ToOptions(StandaloneConfiguration.Build([], env)));

        // The path must follow straight after "in ", so the message names the very file that holds
        // the value.
        Assert.StartsWith(named + settingsPath, error.Message);
    }

    [Fact]
    public void The_command_line_address_is_checked_like_the_setting()
    {
        var env = Environment([.. AsEnvironment(TestCredentials.Create())]);

        // A bare port has no scheme or host. The message must name the command line as the source,
        // not a file.
        var error = Assert.Throws<Deployment.SettingsException>(() => StandaloneConfiguration.ToOptions(StandaloneConfiguration.Build(["--urls", "8090"], env)));

        Assert.StartsWith("Setting urls = \"8090\" from the command line (--urls) must be", error.Message);
    }
}
