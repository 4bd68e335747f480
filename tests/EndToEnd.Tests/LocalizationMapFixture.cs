using System.Security.Cryptography;
using SiteServer.Hosting;
using SiteServer.Localization;
using SiteServer.Security;

namespace EndToEnd.Tests;

/// <summary>
/// Makes sure the test run's cache holds the localization map before an App that locates starts: a map missing there
/// takes about a minute to build, longer than the module waits for an answer. A site server with only the localization
/// service builds (or just loads) it into the run's cache and stops again.
/// </summary>
public sealed class LocalizationMapFixture : IAsyncLifetime
{
    private const string Alphanumeric = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("commentwall-e2e-map-").FullName;

    public async Task InitializeAsync()
    {
        await using var host = await SiteServerHost.StartAsync(new SiteServerOptions
        {
            Credentials = new SiteCredentials
            {
                AppKey = RandomNumberGenerator.GetString(Alphanumeric, 16),
                AppSecret = RandomNumberGenerator.GetString(Alphanumeric, 32),
                TenantId = Guid.NewGuid().ToString(),
                PeloraAppKey = "test_" + RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz", 4),
                PeloraSecretKey = RandomNumberGenerator.GetString(Alphanumeric, 20),
                BaiduAppId = RandomNumberGenerator.GetString("0123456789", 8),
                BaiduApiKey = RandomNumberGenerator.GetString(Alphanumeric, 24),
                BaiduSecretKey = RandomNumberGenerator.GetString(Alphanumeric, 32),
            },
            DataFolder = _dataFolder,
            Modules = [new HealthModule(), new LocalizationModule()],
        });
        var map = (LocalizationMap)host.Services.GetService(typeof(LocalizationMap))!;
        await map.GetLocalizerAsync();
    }

    public Task DisposeAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // The system's temporary folder is cleaned in time.
        }
        return Task.CompletedTask;
    }
}
