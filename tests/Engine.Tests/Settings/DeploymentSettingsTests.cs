/*
 * Checks how DeploymentSettings combines its sources and how the merged values are read. From
 * weakest to strongest the layers are built-in defaults, the deployment file, the credentials file
 * and the environment. Load is given its environment as a dictionary, which keeps the variables of
 * the test machine out, while FromValues builds settings without any file. The remaining tests
 * cover typed reading, errors that name their source, secrets kept out of printed text, and the
 * scoped replacement of Current.
 */
using Engine.Settings;
using Engine.Tests.Storage;

namespace Engine.Tests.Settings;

public sealed class DeploymentSettingsTests : IDisposable
{
    private readonly TemporaryFolder _folder = new("settings-");
    /// <summary>
    /// Shared by the tests of this class, so none may add to it; a stray entry would override
    /// settings elsewhere.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes into this test's own folder, replacing an existing file of that name, and returns the
    /// full path for Load.
    /// </summary>
    private string Write(string name, string contents)
    {
        var path = _folder.File(name);
        File.WriteAllText(path, contents);
        return path;
    }

    [Fact]
    public void Missing_files_give_the_documented_defaults()
    {
        // Neither path exists, and that is not an error: Load falls through to the defaults.
        var settings = DeploymentSettings.Load(_folder.File("none.json"), _folder.File("no-credentials.json"), NoEnvironment);

        Assert.Equal("http://127.0.0.1:8082", settings.ServerUrls);
        Assert.Equal("http://127.0.0.1:8082", settings.ContentBaseUrl);
        Assert.Equal("http://127.0.0.1:8082/api/visual-localization/v1/locate", settings.LocateBaseUrl);
        Assert.Equal("http://127.0.0.1:8082/api/device-support/v1/check", settings.CheckSupportBaseUrl);
        Assert.Equal("http://127.0.0.1:8082", settings.ModerationBaseUrl);
        Assert.Equal("http://127.0.0.1:8082", settings.TreasureBaseUrl);
        Assert.True(settings.EnableSignature);
        Assert.Equal("com.verdane.spatia", settings.PackageName);
        Assert.Equal("", settings.SiteDefinition);
        // A missing credential reads as empty text, whereas Get answers null for a name without
        // value or default, as the next line shows.
        Assert.Equal("", settings.Credentials.AppKey);
        Assert.Null(settings.Get("Font"));
    }

    [Fact]
    public void Environment_overrides_credentials_which_override_the_deployment_file()
    {
        // AppKey stands in both files and the credentials file must win. Extra is a JSON number,
        // which Get hands out as the text "12" and GetInt as 12.
        var settingsPath = Write("deployment.json", """
            { "ContentBaseUrl": "http://content.example:9000", "EnableSignature": false, "AppKey": "fromDeployment", "Font": "/fonts/a.ttf", "Extra": 12 }
            """);
        var credentialsPath = Write("credentials.json", """{ "AppKey": "fromCredentials", "AppSecret": "secretFromFile" }""");
        // The prefix is taken off and the rest is matched without regard to case, so
        // COMMENTWALL_APPSECRET replaces AppSecret. A variable without the prefix is dropped.
        var environment = new Dictionary<string, string>
        {
            ["COMMENTWALL_APPSECRET"] = "secretFromEnvironment",
            ["COMMENTWALL_FONT"] = "/fonts/b.ttc",
            ["UNRELATED"] = "x",
        };

        var settings = DeploymentSettings.Load(settingsPath, credentialsPath, environment);

        Assert.Equal("http://content.example:9000", settings.ContentBaseUrl);
        Assert.False(settings.EnableSignature);
        Assert.Equal("fromCredentials", settings.Credentials.AppKey);
        Assert.Equal("secretFromEnvironment", settings.Credentials.AppSecret);
        // Asked for in lower case, set as "Font" in the file and FONT in the environment: lookup
        // ignores case, and the environment's path wins.
        Assert.Equal("/fonts/b.ttc", settings.Get("font"));
        Assert.Equal("12", settings.Get("Extra"));
        Assert.Equal(12, settings.GetInt("Extra"));
        Assert.Null(settings.Get("UNRELATED"));
    }

    [Fact]
    public void The_settings_file_variable_names_the_deployment_file()
    {
        var settingsPath = Write("elsewhere.json", """{ "PackageName": "org.example.app" }""");
        var environment = new Dictionary<string, string> { ["COMMENTWALL_SETTINGS"] = settingsPath };

        // The settings path is left out on purpose, since the variable is what must supply it; it
        // is looked up in the given dictionary.
        var settings = DeploymentSettings.Load(credentialsPath: _folder.File("none.json"), environment: environment);

        Assert.Equal("org.example.app", settings.PackageName);
        Assert.Equal(settingsPath, settings.SettingsPath);
    }

    /// <summary>
    /// Case does not matter, and words and digits are both accepted. Empty text gives true, the
    /// same as when the key is absent.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("FALSE", false)]
    [InlineData("0", false)]
    [InlineData("yes", true)]
    [InlineData("off", false)]
    [InlineData("", true)]
    public void EnableSignature_reads_boolean_text(string text, bool expected)
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { ["EnableSignature"] = text });

        Assert.Equal(expected, settings.EnableSignature);
    }

    [Fact]
    public void A_bad_boolean_is_a_clear_error()
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { ["EnableSignature"] = "maybe" });

        // Parsing happens when the property is read: FromValues above accepts "maybe" without
        // complaint, so a bad value surfaces at its first use.
        var error = Assert.Throws<FormatException>(() => settings.EnableSignature);
        Assert.Contains("EnableSignature", error.Message);
    }

    /// <summary>
    /// The first row is not JSON; the second is valid JSON whose root is not an object. Both must
    /// end in the same exception type with the path in its message.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[1]")]
    public void A_malformed_deployment_file_is_a_clear_error_naming_it(string contents)
    {
        var path = Write("deployment.json", contents);

        var error = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(path, _folder.File("none.json"), NoEnvironment));
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void ToString_shows_settings_but_no_secret()
    {
        var credentialsPath = _folder.File("credentials.json");
        // Real values have to be generated first, otherwise there would be no secret to search for
        // in the text.
        var credentials = CredentialStore.EnsureGenerated(credentialsPath);
        var settings = DeploymentSettings.Load(_folder.File("none.json"), credentialsPath, NoEnvironment);

        var text = settings.ToString();

        Assert.Contains("ContentBaseUrl = http://127.0.0.1:8082", text);
        // A credential appears as a marker that it has a value, never as the value itself.
        Assert.Contains("AppSecret = (set)", text);
        foreach (var secret in credentials.Values.Values)
            Assert.DoesNotContain(secret, text);
        // The credentials object has a ToString of its own, which can be printed separately and is
        // therefore checked too.
        foreach (var secret in credentials.Values.Values)
            Assert.DoesNotContain(secret, settings.Credentials.ToString());
    }

    [Fact]
    public void Current_can_be_overridden_for_a_test()
    {
        var replacement = DeploymentSettings.FromValues(new Dictionary<string, string> { ["TreasureBaseUrl"] = "http://treasure.test" });

        // The override lasts as long as the returned scope. Disposing it takes the replacement
        // away, so later tests do not inherit it.
        using (DeploymentSettings.Override(replacement))
            Assert.Same(replacement, DeploymentSettings.Current);

        Assert.NotSame(replacement, DeploymentSettings.Current);
    }
}
