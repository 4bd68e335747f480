/*
 * Checks how DeploymentSettings gathers values from the command line, the environment, the
 * credentials file and the deployment file, and how it turns them into typed objects. Tests enter
 * through Load, which reads files from a temporary folder, or through FromValues, which takes the
 * values directly. The environment is handed to Load as a dictionary, so no test changes process
 * variables. Unreadable files and stray command line words are refused by Load itself, while a
 * value of the wrong form is refused later, when Bind or Credentials asks for it.
 */
namespace Deployment.Tests;

public sealed class DeploymentSettingsTests : IDisposable
{
    private readonly TemporaryFolder _folder = new("settings-");
    /// <summary>
    /// Shared by the tests of this class, so it must stay empty: an entry added by one would reach
    /// the others.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes the given texts to files and loads them. Without credentials text it passes a path
    /// where no file exists, which Load accepts as having no credentials.
    /// </summary>
    private DeploymentSettings Load(string deployment, Dictionary<string, string>? environment = null, string? credentials = null) =>
        DeploymentSettings.Load(_folder.Write("deployment.json", deployment),
            credentials is null ? _folder.File("no-credentials.json") : _folder.Write("credentials.json", credentials),
            environment ?? NoEnvironment);

    [Fact]
    public void Missing_files_give_the_documented_defaults()
    {
        var settings = DeploymentSettings.Load(null, _folder.File("no-credentials.json"), NoEnvironment);

        Assert.Equal(new ServiceAddresses
        {
            ServerUrls = "http://127.0.0.1:8082",
            ContentBaseUrl = "http://127.0.0.1:8082",
            LocateBaseUrl = "http://127.0.0.1:8082/api/visual-localization/v1/locate",
            CheckSupportBaseUrl = "http://127.0.0.1:8082/api/device-support/v1/check",
            ModerationBaseUrl = "http://127.0.0.1:8082",
            TreasureBaseUrl = "http://127.0.0.1:8082",
        }, settings.Bind<ServiceAddresses>());
        Assert.Equal(new ProductSettings { PackageName = "com.verdane.spatia", SiteDefinition = "", DataFolder = "", Font = "" }, settings.Bind<ProductSettings>());
        Assert.Equal("", settings.Credentials.AppKey);
        // An unset key gives null from Get, while Bind above gives the property's default, an
        // empty string.
        Assert.Null(settings.Get("Font"));
    }

    [Fact]
    public void Command_line_then_environment_then_credentials_then_the_deployment_file()
    {
        // The keys overlap so that each layer has to win once: AppKey stands in both files,
        // AppSecret in the credentials file and the environment, Font in the deployment file and
        // the environment, and PackageName in all but the credentials file. ContentBaseUrl has no
        // rival and shows that the lowest layer still counts.
        var settingsPath = _folder.Write("deployment.json", """
            { "ContentBaseUrl": "http://content.example:9000", "PackageName": "org.file", "AppKey": "fromDeployment", "Font": "/fonts/a.ttf", "Extra": 12 }
            """);
        var credentialsPath = _folder.Write("credentials.json", """{ "AppKey": "fromCredentials", "AppSecret": "secretFromFile" }""");
        var environment = new Dictionary<string, string>
        {
            ["COMMENTWALL_APPSECRET"] = "secretFromEnvironment",
            ["COMMENTWALL_FONT"] = "/fonts/b.ttc",
            ["COMMENTWALL_PACKAGENAME"] = "org.environment",
            ["UNRELATED"] = "x",
        };

        var settings = DeploymentSettings.Load(settingsPath, credentialsPath, environment, ["--PackageName", "org.command"]);

        Assert.Equal("http://content.example:9000", settings.Bind<ServiceAddresses>().ContentBaseUrl);
        Assert.Equal("fromCredentials", settings.Credentials.AppKey);
        Assert.Equal("secretFromEnvironment", settings.Credentials.AppSecret);
        // Asked for in lower case on purpose: keys are found whatever their case.
        Assert.Equal("/fonts/b.ttc", settings.Get("font"));
        Assert.Equal("org.command", settings.Bind<ProductSettings>().PackageName);
        // Written as a JSON number in the file, it comes back as text.
        Assert.Equal("12", settings.Get("Extra"));
        // A variable without the COMMENTWALL_ prefix must not become a setting.
        Assert.Null(settings.Get("UNRELATED"));
        // Origin returns the phrase that refusals place after the value, as in "Setting ServerUrls
        // = ... in <path> must be", so a change of wording here also changes the error messages.
        Assert.Equal($"in {settingsPath}", settings.Origin("ContentBaseUrl"));
        Assert.Equal($"in {credentialsPath}", settings.Origin("AppKey"));
        Assert.Equal("from COMMENTWALL_FONT", settings.Origin("Font"));
        Assert.Equal("from the command line (--PackageName)", settings.Origin("PackageName"));
    }

    [Fact]
    public void The_settings_file_variable_names_the_deployment_file_and_the_data_folder_holds_the_credentials()
    {
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        var settingsPath = _folder.Write("elsewhere.json", $$"""{ "PackageName": "org.example.app", "DataFolder": "{{_folder.Path}}" }""");
        _folder.Write("credentials.json", """{ "AppKey": "keyInDataFolder" }""");
        var environment = new Dictionary<string, string> { ["COMMENTWALL_SETTINGS"] = settingsPath };

        // No path is passed, so the lookup has two steps: the variable leads to the deployment
        // file, and the DataFolder read from that file leads to credentials.json.
        var settings = DeploymentSettings.Load(environment: environment);

        Assert.Equal("org.example.app", settings.Bind<ProductSettings>().PackageName);
        Assert.Equal(settingsPath, settings.SettingsPath);
        Assert.Equal(_folder.File("credentials.json"), settings.CredentialsPath);
        Assert.Equal("keyInDataFolder", settings.Credentials.AppKey);
    }

    [Fact]
    public void Without_a_data_folder_setting_the_credentials_lie_in_the_xdg_data_folder_of_the_environment()
    {
        // Both variables are set, and XDG_DATA_HOME has to win over the default below HOME.
        // Neither the xdg folder nor a credentials file exists, and Load must not mind.
        var environment = new Dictionary<string, string> { ["HOME"] = _folder.Path, ["XDG_DATA_HOME"] = _folder.File("xdg") };

        var settings = DeploymentSettings.Load(environment: environment);

        Assert.Equal(_folder.File("xdg", "commentwall"), settings.DataFolder);
        Assert.Equal(_folder.File("xdg", "commentwall", "credentials.json"), settings.CredentialsPath);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_named_settings_file_that_does_not_exist_is_refused_naming_it(bool byVariable)
    {
        var missing = _folder.File("nonexistent.json");
        var environment = byVariable ? new Dictionary<string, string> { ["COMMENTWALL_SETTINGS"] = missing } : NoEnvironment;

        var error = Assert.Throws<SettingsException>(() => DeploymentSettings.Load(byVariable ? null : missing, _folder.File("c.json"), environment));

        Assert.Contains(missing, error.Message);
        Assert.Contains("does not exist", error.Message);
        // The variable is named if, and only if, the path came from it; a path given by the caller
        // must not send the reader looking for a variable.
        Assert.Equal(byVariable, error.Message.Contains("COMMENTWALL_SETTINGS"));
    }

    /// <summary>
    /// Three kinds of malformed: broken syntax, valid JSON that is not an object, and two keys that
    /// differ just in case and so collide, as keys are matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[1]")]
    [InlineData("""{ "A": 1, "a": 2 }""")]
    public void A_malformed_deployment_file_is_a_one_line_error_naming_it(string contents)
    {
        var path = _folder.Write("deployment.json", contents);

        var error = Assert.Throws<SettingsException>(() => DeploymentSettings.Load(path, _folder.File("none.json"), NoEnvironment));

        Assert.Contains(path, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void Every_value_that_does_not_fit_is_named_with_its_file_key_and_value_in_one_line()
    {
        // Load accepts these values, and the refusal comes from Bind. The second address is a
        // well-formed absolute URL, so its scheme alone makes it fail.
        var settings = Load("""{ "ServerUrls": "not a url", "ContentBaseUrl": "ftp://files.example", "SiteDefinition": "fine" }""");
        var path = _folder.File("deployment.json");

        var error = Assert.Throws<SettingsException>(() => settings.Bind<ServiceAddresses>());

        Assert.Contains($"Setting ServerUrls = \"not a url\" in {path} must be", error.Message);
        Assert.Contains($"Setting ContentBaseUrl = \"ftp://files.example\" in {path} must be an absolute http:// or https:// address", error.Message);
        Assert.DoesNotContain('\n', error.Message);
        // Refusals concern the class being bound: bad addresses do not stop ProductSettings from
        // the same settings object.
        Assert.Equal("fine", settings.Bind<ProductSettings>().SiteDefinition);
    }

    [Fact]
    public void A_value_from_the_environment_is_named_by_its_variable()
    {
        var settings = Load("{}", new Dictionary<string, string> { ["COMMENTWALL_LOCATEBASEURL"] = "nowhere" });

        var error = Assert.Throws<SettingsException>(() => settings.Bind<ServiceAddresses>());

        Assert.StartsWith("Setting LocateBaseUrl = \"nowhere\" from COMMENTWALL_LOCATEBASEURL must be", error.Message);
    }

    public static TheoryData<string, string> ListenAddresses => new()
    {
        { "http://127.0.0.1:0", "" },
        { "http://0.0.0.0:8082;https://[::1]:8443", "" },
        { "http://*:8082", "" },
        { "http://+:80", "" },
        { "127.0.0.1:8082", "must be" },
        { "http://127.0.0.1:8082;tcp://x", "must be" },
        { "http://:80", "must be" },
    };

    [Theory]
    [MemberData(nameof(ListenAddresses))]
    public void Listen_addresses_take_what_the_server_takes(string urls, string problem)
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { ["ServerUrls"] = urls });

        if (problem.Length == 0)
            Assert.Equal(urls, settings.Bind<ServiceAddresses>().ServerUrls);
        else
            Assert.Contains(problem, Assert.Throws<SettingsException>(() => settings.Bind<ServiceAddresses>()).Message);
    }

    /// <summary>
    /// The check is looser than the form that CredentialStore generates: "k" passes as an AppKey
    /// although generated ones have 16 characters. The last row uses letters alone and is one
    /// character above the limit of 256, so length is the one rule it breaks.
    /// </summary>
    public static TheoryData<string, string, string?> Credentials => new()
    {
        // key, value, what the refusal says (null: accepted)
        { "AppKey", "k", null },
        { "AppKey", "has space", "letters and digits" },
        { "TenantId", "0f8fad5b-d9cb-469f-a165-70867728950e", null },
        { "TenantId", "tenant", "UUID" },
        { "PeloraAppKey", "pel_orakz", null },
        { "PeloraAppKey", "pel-orakz", "underscores" },
        { "BaiduAppId", "12345678", null },
        { "BaiduAppId", "12a45678", "digits" },
        { "BaiduSecretKey", new string('x', 257), "at most 256" },
    };

    [Theory]
    [MemberData(nameof(Credentials))]
    public void Credentials_are_checked_for_their_form_and_never_shown(string key, string value, string? problem)
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { [key] = value });

        if (problem is null)
        {
            Assert.Equal(value, settings.Credentials.Values[key]);
            return;
        }
        // FromValues has already accepted the value; reading the Credentials property is what runs
        // the check.
        var error = Assert.Throws<SettingsException>(() => settings.Credentials);
        Assert.StartsWith($"Credential {key} set by the program must be", error.Message);
        Assert.Contains(problem, error.Message);
        // Refused settings are quoted in their message, but a refused credential must not be,
        // since it may be a mistyped secret.
        Assert.DoesNotContain(value, error.Message);
    }

    [Fact]
    public void With_puts_the_programs_values_on_top_and_keeps_the_rest()
    {
        var settings = Load("""{ "ContentBaseUrl": "http://a.example", "TreasureBaseUrl": "http://t.example" }""");

        var moved = settings.With(new Dictionary<string, string> { ["ContentBaseUrl"] = "http://b.example" });

        // ContentBaseUrl comes from the new values and TreasureBaseUrl still from the file.
        Assert.Equal(("http://b.example", "http://t.example"), (moved.Bind<ServiceAddresses>().ContentBaseUrl, moved.Bind<ServiceAddresses>().TreasureBaseUrl));
        Assert.Equal("set by the program", moved.Origin("ContentBaseUrl"));
        Assert.Equal(settings.SettingsPath, moved.SettingsPath);
        // With returns a new object, so the settings it was called on keep their old value.
        Assert.Equal("http://a.example", settings.Bind<ServiceAddresses>().ContentBaseUrl);
    }

    [Fact]
    public void ToString_shows_settings_but_no_secret()
    {
        var credentialsPath = _folder.File("credentials.json");
        var credentials = CredentialStore.EnsureGenerated(credentialsPath);
        var settings = DeploymentSettings.Load(_folder.Write("deployment.json", """{ "ContentBaseUrl": "http://c.example" }"""), credentialsPath, NoEnvironment);

        var text = settings.ToString();

        Assert.Contains("ContentBaseUrl = http://c.example", text);
        // The text shows that a secret is present without showing its value.
        Assert.Contains("AppSecret = (set)", text);
        // Adding settings.Credentials to a string calls its ToString, so both texts are searched
        // at once.
        foreach (var secret in credentials.Values.Values)
            Assert.DoesNotContain(secret, text + settings.Credentials);
    }

    [Theory]
    [InlineData("--urls")]
    [InlineData("stray")]
    [InlineData("-x")]
    public void A_command_line_word_that_is_not_a_key_and_value_is_refused_naming_it(string word)
    {
        // The word follows a complete pair, so it stands where a key is expected: "--urls" then
        // lacks a value, and the other two are not in a form that names a key.
        var error = Assert.Throws<SettingsException>(() =>
            DeploymentSettings.Load(null, _folder.File("c.json"), NoEnvironment, ["--PackageName", "org.example", word]));

        Assert.Contains($"'{word}'", error.Message);
    }

    [Fact]
    public void Command_line_values_may_follow_their_key_or_an_equals_sign()
    {
        // Covers four forms: "--Key value", "Key=value", "--Key=value" and "/Key value". After a
        // key without an equals sign the next word is its value whatever it starts with, so
        // "-dashed" and "/data" are values here, although "-x" in a key's place is refused above.
        var settings = DeploymentSettings.Load(null, _folder.File("c.json"), NoEnvironment,
            ["--PackageName", "-dashed", "SiteDefinition=site.json", "--Font=/f.ttc", "/DataFolder", "/data"]);

        Assert.Equal(new ProductSettings { PackageName = "-dashed", SiteDefinition = "site.json", Font = "/f.ttc", DataFolder = "/data" }, settings.Bind<ProductSettings>());
    }
}
