/*
 * Runs a site server with the device-check module loaded, for tests that need a real HTTP answer
 * about a handset. StartAsync makes new credentials and a temporary data folder, starts the host
 * and wraps the three in one object. A test hands CheckUrl and Credentials to the client side,
 * then disposes the object, which stops the host and removes the folder.
 */
using SiteServer.DeviceCheck;
using SiteServer.Hosting;
using SiteServer.Security;

namespace Module.Tests.StartUp;

/// <summary>The site server's real device-check service alone, on 127.0.0.1, with fresh credentials and its own device table.</summary>
internal sealed class CheckSupportServer : IAsyncDisposable
{
    private readonly string _dataFolder;

    private CheckSupportServer(SiteServerHost host, SiteCredentials credentials, string dataFolder)
    {
        _dataFolder = dataFolder;
        Host = host;
        Credentials = credentials;
    }

    public SiteServerHost Host { get; }

    public SiteCredentials Credentials { get; }

    public string CheckUrl => new Uri(Host.BaseAddress, DeviceCheckModule.CheckPath).ToString();

    public static async Task<CheckSupportServer> StartAsync(IEnumerable<DeviceSupportRule>? table = null)
    {
        // Key and secret differ on each start, so a client must read them from Credentials.
        var (key, secret) = StartUpRig.NewAppCredentials();
        var credentials = new SiteCredentials
        {
            AppKey = key,
            AppSecret = secret,
            TenantId = Guid.NewGuid().ToString(),
            PeloraAppKey = "abcd_efgh",
            PeloraSecretKey = "PeloraSecret00000000",
            BaiduAppId = "12345678",
            BaiduApiKey = "BaiduApiKey0000000000000",
            BaiduSecretKey = "BaiduSecretKey000000000000000000",
        };
        var folder = Directory.CreateTempSubdirectory("module-devicecheck-").FullName;
        var options = new SiteServerOptions
        {
            Credentials = credentials,
            DataFolder = folder,
            Modules = [new DeviceCheckModule()],
            ConfigureLogging = _ => { },
        };
        // Null keeps the table the options start with; an empty sequence replaces it with one that
        // has no rules.
        if (table is not null)
            options.DeviceTable = [.. table];
        var host = await SiteServerHost.StartAsync(options);
        return new CheckSupportServer(host, credentials, folder);
    }

    public async ValueTask DisposeAsync()
    {
        // The host stops before its folder is deleted; an IOException from the deletion is ignored
        // so that a leftover file does not fail a test.
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
