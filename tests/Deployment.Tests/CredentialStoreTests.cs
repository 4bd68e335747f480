/*
 * Exercises CredentialStore.EnsureGenerated, which creates, completes, tightens or refuses a
 * credentials file, by looking at the values it returns, the file it leaves and the notices it
 * passes to a callback. xUnit builds a new instance of the class for each test case and disposes
 * it afterwards, so each case starts with an empty temporary folder. The refusal tests expect a
 * SettingsException that names the path. Several tests also search messages and ToString results
 * for the generated values, which must not appear there.
 */
namespace Deployment.Tests;

/// <summary>
/// The tests read and set Unix file modes, which .NET does not support on Windows. The attribute
/// tells the platform analyzer so; it does not skip the tests at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialStoreTests : IDisposable
{
    private readonly TemporaryFolder _folder = new("credentials-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Key and anchored pattern. For PeloraAppKey the lookahead fixes the length at nine while the
    /// rest demands one underscore with letters on both sides, so "pel_orakz" fits and "_pelorakz"
    /// does not. The fixed 4 and the [89ab] in TenantId are the version and variant digits of a
    /// random UUID.
    /// </summary>
    public static TheoryData<string, string> Forms => new()
    {
        { "AppKey", "^[A-Za-z0-9]{16}$" },
        { "AppSecret", "^[A-Za-z0-9]{32}$" },
        { "TenantId", "^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$" },
        { "PeloraAppKey", "^(?=[a-z_]{9}$)[a-z]+_[a-z]+$" },
        { "PeloraSecretKey", "^[A-Za-z0-9]{20}$" },
        { "BaiduAppId", "^[1-9][0-9]{7}$" },
        { "BaiduApiKey", "^[A-Za-z0-9]{24}$" },
        { "BaiduSecretKey", "^[A-Za-z0-9]{32}$" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Generated_credentials_have_their_documented_form(string key, string pattern)
    {
        var credentials = CredentialStore.EnsureGenerated(_folder.File("credentials.json"));

        Assert.Matches(pattern, credentials.Values[key]);
    }

    [Fact]
    public void The_file_is_created_owner_only_and_reused_on_the_next_start()
    {
        // The "sub" folder does not exist yet, because File just joins the path, so the first call
        // has to create the folder too.
        var path = _folder.File("sub", "credentials.json");

        var first = CredentialStore.EnsureGenerated(path);
        var second = CredentialStore.EnsureGenerated(path);

        Assert.True(first.IsComplete);
        // Sorted by key, so that the order in which the two sets list their pairs does not matter.
        Assert.Equal(first.Values.OrderBy(p => p.Key), second.Values.OrderBy(p => p.Key));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // One file in the folder means that two calls left no helper file beside the credentials.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Two_installs_get_different_secrets()
    {
        var a = CredentialStore.EnsureGenerated(_folder.File("a.json"));
        var b = CredentialStore.EnsureGenerated(_folder.File("b.json"));

        // Compared key by key, so a single shared value fails. A chance match is negligible: the
        // smallest form above, BaiduAppId, still has 90 million possible values.
        foreach (var key in SettingKeys.CredentialKeys)
            Assert.NotEqual(a.Values[key], b.Values[key]);
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherWrite)]
    public void A_file_others_can_reach_is_tightened_with_a_warning_that_shows_no_value(UnixFileMode looseMode)
    {
        var path = _folder.File("credentials.json");
        // Generating first gives a complete file, so the loosened mode is the one thing the second
        // call has to put right.
        var original = CredentialStore.EnsureGenerated(path);
        File.SetUnixFileMode(path, looseMode);
        var notices = new List<string>();

        var read = CredentialStore.EnsureGenerated(path, notices.Add);

        Assert.Equal(original.AppSecret, read.AppSecret);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Contains(notices, n => n.Contains(path, StringComparison.Ordinal) && n.Contains("restricted", StringComparison.Ordinal));
        foreach (var secret in read.Values.Values)
            Assert.DoesNotContain(secret, string.Join("\n", notices));
    }

    [Fact]
    public void Missing_keys_of_an_existing_file_are_added_and_present_ones_kept()
    {
        var path = _folder.File("credentials.json");
        // One key is present, one is empty and the rest are absent. The mode check at the end also
        // covers this file, which WriteAllText creates with the default mode rather than an
        // owner-only one.
        File.WriteAllText(path, """{ "AppKey": "keepThisKey00001", "TenantId": "" }""");

        var credentials = CredentialStore.EnsureGenerated(path);

        Assert.Equal("keepThisKey00001", credentials.AppKey);
        Assert.True(credentials.IsComplete);
        // Reads the file again to show that the value added for the empty TenantId was saved and
        // not just returned.
        Assert.Equal(credentials.TenantId, CredentialStore.Read(path).TenantId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_malformed_file_is_a_clear_error_that_quotes_nothing_of_it()
    {
        var path = _folder.File("credentials.json");
        // The closing brace is missing, so parsing fails after the secret has already been read.
        File.WriteAllText(path, """{ "AppSecret": "TopSecretValue123" """);

        var error = Assert.Throws<SettingsException>(() => CredentialStore.EnsureGenerated(path));

        Assert.Contains(path, error.Message);
        // ToString includes inner exceptions, so a parser message wrapped inside the error is
        // searched as well.
        Assert.DoesNotContain("TopSecretValue123", error.ToString());
    }

    [Fact]
    public void Nothing_logged_while_generating_or_reading_contains_a_secret()
    {
        var notices = new List<string>();
        var path = _folder.File("credentials.json");

        var credentials = CredentialStore.EnsureGenerated(path, notices.Add);
        // The second call takes the reading path; its notices join those of the generating call in
        // the same list.
        CredentialStore.EnsureGenerated(path, notices.Add);
        var settings = DeploymentSettings.Load(null, path, new Dictionary<string, string>());

        // Without this, an empty list would let the searches below pass without testing anything.
        Assert.NotEmpty(notices);
        foreach (var secret in credentials.Values.Values)
            Assert.DoesNotContain(secret, string.Join("\n", notices) + settings);
        foreach (var secret in credentials.Values.Values)
            Assert.DoesNotContain(secret, credentials.ToString());
    }

    [Fact]
    public void Concurrent_first_starts_agree_on_one_set_of_credentials()
    {
        var path = _folder.File("credentials.json");

        // The eight calls may overlap on pool threads, racing to create the same file. The order
        // of the results does not matter, as they must all be equal.
        var results = Enumerable.Range(0, 8).AsParallel().Select(_ => CredentialStore.EnsureGenerated(path)).ToArray();

        Assert.Single(results.Select(c => c.AppSecret).Distinct());
        Assert.Equal(results[0].AppSecret, CredentialStore.Read(path).AppSecret);
    }

    public static TheoryData<string, string> WrongTypes => new()
    {
        { """{ "AppKey": 5 }""", "number" },
        { """{ "AppSecret": true }""", "true/false" },
        { """{ "TenantId": ["a"] }""", "array" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_credential_that_is_not_a_text_is_refused_and_the_file_left_as_it_was(string contents, string kind)
    {
        var path = _folder.File("credentials.json");
        File.WriteAllText(path, contents);
        File.SetUnixFileMode(path, CredentialStore.OwnerOnlyFile);

        var error = Assert.Throws<SettingsException>(() => CredentialStore.EnsureGenerated(path));

        Assert.Contains(path, error.Message);
        Assert.Contains(kind, error.Message);
        // Recovers the offending key from the test's own JSON, so the rows need no extra column
        // for it.
        Assert.Contains(SettingKeys.CredentialKeys.First(k => contents.Contains(k)), error.Message);
        Assert.Equal(contents, File.ReadAllText(path));
        Assert.DoesNotContain("\n", error.Message);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_in_one_line()
    {
        // A file where the folder should be stops even root, unlike a folder's mode.
        var blocker = _folder.Write("blocker", "not a folder");
        var path = Path.Combine(blocker, "credentials.json");

        var error = Assert.Throws<SettingsException>(() => CredentialStore.EnsureGenerated(path));

        Assert.Contains(path, error.Message);
        // The message must also name DataFolder, the setting that decides where this folder lies.
        Assert.Contains("DataFolder", error.Message);
        Assert.DoesNotContain("\n", error.Message);
    }
}
