using System.Security.Cryptography;

namespace EndToEnd.Tests;

/// <summary>
/// The standalone site server (the SiteServer program built next to the tests) as a process of its own on a free
/// loopback port, with a throw-away data folder and credentials made for it, and the settings that point an App at
/// it instead of its embedded services. Ready once its localizer has warmed up.
/// </summary>
public sealed class StandaloneSiteServer : IDisposable
{
    private readonly RunningProcess _process;
    private readonly IReadOnlyDictionary<string, string> _credentials;

    private StandaloneSiteServer(RunningProcess process, string baseUrl, IReadOnlyDictionary<string, string> credentials)
    {
        _process = process;
        BaseUrl = baseUrl;
        _credentials = credentials;
    }

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "SiteServer");

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public string Output => _process.Output;

    /// <summary>Starts it in <paramref name="root"/> and waits until it can locate (the map built or loaded from the test run's cache).</summary>
    public static StandaloneSiteServer Start(string root)
    {
        Assert.True(File.Exists(ExecutablePath), $"The site server is not built next to the tests: {ExecutablePath}");
        Directory.CreateDirectory(root);
        var settings = Path.Combine(root, "empty-deployment.json");
        File.WriteAllText(settings, "{}");
        var credentials = NewCredentials();
        var environment = new Dictionary<string, string?>
        {
            ["COMMENTWALL_SETTINGS"] = settings,
            ["COMMENTWALL_DATAFOLDER"] = Path.Combine(root, "data"),
            ["XDG_CACHE_HOME"] = TestCacheFolder.Path,
        };
        foreach (var (key, value) in credentials)
            environment[key] = value;
        var baseUrl = $"http://127.0.0.1:{AppProcess.FreePort()}";
        var process = RunningProcess.Start(ExecutablePath, ["--urls", baseUrl], root, environment);
        var server = new StandaloneSiteServer(process, baseUrl, credentials);
        try
        {
            process.WaitForOutput($"Site server listening on {baseUrl}", TimeSpan.FromMinutes(1));
            // The first start of a test run builds the localization map (about a minute); later ones load it.
            process.WaitForOutput("Localizer warmed up", TimeSpan.FromMinutes(5));
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary><paramref name="environment"/> of an App that uses this server for every service, with its credentials.</summary>
    public Dictionary<string, string> PointAppAtIt(Dictionary<string, string> environment)
    {
        environment["COMMENTWALL_EMBEDDEDSERVICES"] = "false";
        environment["COMMENTWALL_CONTENTBASEURL"] = BaseUrl;
        environment["COMMENTWALL_MODERATIONBASEURL"] = BaseUrl;
        environment["COMMENTWALL_TREASUREBASEURL"] = BaseUrl;
        environment["COMMENTWALL_LOCATEBASEURL"] = BaseUrl + "/api/visual-localization/v1/locate";
        environment["COMMENTWALL_CHECKSUPPORTBASEURL"] = BaseUrl + "/api/device-support/v1/check";
        foreach (var (key, value) in _credentials)
            environment[key] = value;
        return environment;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Signal(RunningProcess.SigTerm);
            _process.WaitForExit(TimeSpan.FromSeconds(30));
        }
        _process.Dispose();
    }

    private static Dictionary<string, string> NewCredentials()
    {
        const string letters = "abcdefghijklmnopqrstuvwxyz";
        const string alphanumeric = letters + "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        string Of(string characters, int length) => RandomNumberGenerator.GetString(characters, length);
        return new()
        {
            ["COMMENTWALL_APPKEY"] = Of(alphanumeric, 16),
            ["COMMENTWALL_APPSECRET"] = Of(alphanumeric, 32),
            ["COMMENTWALL_TENANTID"] = Guid.NewGuid().ToString("D"),
            ["COMMENTWALL_PELORAAPPKEY"] = Of(letters, 4) + "_" + Of(letters, 4),
            ["COMMENTWALL_PELORASECRETKEY"] = Of(alphanumeric, 20),
            ["COMMENTWALL_BAIDUAPPID"] = Of("0123456789", 8),
            ["COMMENTWALL_BAIDUAPIKEY"] = Of(alphanumeric, 24),
            ["COMMENTWALL_BAIDUSECRETKEY"] = Of(alphanumeric, 32),
        };
    }
}
