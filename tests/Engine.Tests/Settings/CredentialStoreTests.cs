/*
 * Runs CredentialStore against real files to check how credentials are generated, kept, completed
 * and protected on disk. EnsureGenerated is the main entry: on a new path it creates the values,
 * and on an existing one it must return what is stored there. Read then serves to confirm what
 * reached the disk. xUnit builds a new instance for each test case, so each works in its own
 * temporary folder. Where log output is checked, the capture has to be opened before the calls it
 * should observe.
 */
using Engine.Settings;
using Engine.Tests.Storage;

namespace Engine.Tests.Settings;

/// <summary>
/// The Unix file mode calls below are not supported on Windows. The attribute informs the platform
/// analyzer; it does not make the test runner skip the class.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialStoreTests : IDisposable
{
    private readonly TemporaryFolder _folder = new("credentials-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Pairs a credential key with the pattern its value must match. The TenantId pattern is a
    /// version 4 UUID: the third group starts with 4 and the fourth with 8, 9, a or b. In the
    /// underscore pattern the lookahead fixes the length at nine and the rest demands two
    /// lower-case words, as in "abcd_efgh" (4 + 1 + 4).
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
        var path = _folder.File("sub", "credentials.json");

        var first = CredentialStore.EnsureGenerated(path);
        var second = CredentialStore.EnsureGenerated(path);

        Assert.True(first.IsComplete);
        // Sorted by key, because a dictionary promises no order of enumeration.
        Assert.Equal(first.Values.OrderBy(p => p.Key), second.Values.OrderBy(p => p.Key));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // A single entry means that no temporary or lock file stays beside the credentials.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Two_installs_get_different_secrets()
    {
        var a = CredentialStore.EnsureGenerated(_folder.File("a.json"));
        var b = CredentialStore.EnsureGenerated(_folder.File("b.json"));

        // Compared key by key, so one value that is constant across installs is enough to fail.
        foreach (var key in SettingKeys.CredentialKeys)
            Assert.NotEqual(a.Values[key], b.Values[key]);
    }

    /// <summary>
    /// In octal the rows are 644, readable by others, and 602, writable by others.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherWrite)]
    public void A_file_others_can_reach_is_tightened_with_a_warning_that_shows_no_value(UnixFileMode looseMode)
    {
        var path = _folder.File("credentials.json");
        var original = CredentialStore.EnsureGenerated(path);
        File.SetUnixFileMode(path, looseMode);
        // Opened after the first generation, so the log holds just what the second call says about
        // the loosened file.
        using var log = Log.Capture();

        var read = CredentialStore.EnsureGenerated(path);

        // Tightening must keep the stored values; generating new ones would cut off whoever
        // already uses them.
        Assert.Equal(original.AppSecret, read.AppSecret);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(path, StringComparison.Ordinal));
        foreach (var secret in read.Values.Values)
            Assert.DoesNotContain(secret, log.AllText);
    }

    [Fact]
    public void Missing_keys_of_an_existing_file_are_added_and_present_ones_kept()
    {
        var path = _folder.File("credentials.json");
        // TenantId is present but empty, which has to count as missing. The file also gets the
        // process's default mode here, so the last assertion shows that completing it restricts
        // access too.
        File.WriteAllText(path, """{ "AppKey": "keepThisKey00001", "TenantId": "" }""");

        var credentials = CredentialStore.EnsureGenerated(path);

        Assert.Equal("keepThisKey00001", credentials.AppKey);
        Assert.True(credentials.IsComplete);
        // Reads the disk again to prove that the filled-in value was saved and not merely
        // returned.
        Assert.Equal(credentials.TenantId, CredentialStore.Read(path).TenantId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_malformed_file_is_a_clear_error_that_quotes_nothing_of_it()
    {
        var path = _folder.File("credentials.json");
        // The closing brace is left out, so parsing fails after the secret has been read.
        File.WriteAllText(path, """{ "AppSecret": "TopSecretValue123" """);

        var error = Assert.Throws<InvalidDataException>(() => CredentialStore.EnsureGenerated(path));

        Assert.Contains(path, error.Message);
        // ToString includes inner exceptions, so a parser message that quotes the content would be
        // caught as well.
        Assert.DoesNotContain("TopSecretValue123", error.ToString());
    }

    [Fact]
    public void Nothing_logged_while_generating_or_reading_contains_a_secret()
    {
        using var log = Log.Capture();
        var path = _folder.File("credentials.json");

        var credentials = CredentialStore.EnsureGenerated(path);
        CredentialStore.EnsureGenerated(path);
        DeploymentSettings.Load(_folder.File("none.json"), path, new Dictionary<string, string>());

        // Without this check the loop below would pass even if nothing had been logged.
        Assert.NotEmpty(log.Lines);
        foreach (var secret in credentials.Values.Values)
            Assert.DoesNotContain(secret, log.AllText);
        foreach (var secret in credentials.Values.Values)
            Assert.DoesNotContain(secret, credentials.ToString());
    }

    [Fact]
    public void Concurrent_first_starts_agree_on_one_set_of_credentials()
    {
        var path = _folder.File("credentials.json");

        // Eight calls race for a file that does not exist yet; how many really overlap depends on
        // the processors. Losers of the race must adopt the winner's values, which the disk is
        // then checked against.
        var results = Enumerable.Range(0, 8).AsParallel().Select(_ => CredentialStore.EnsureGenerated(path)).ToArray();

        Assert.Single(results.Select(c => c.AppSecret).Distinct());
        Assert.Equal(results[0].AppSecret, CredentialStore.Read(path).AppSecret);
    }
}
