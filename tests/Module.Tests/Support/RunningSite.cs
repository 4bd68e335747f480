using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Site;
using SiteServer.Bundles;
using SiteServer.Hosting;
using SiteServer.Security;

namespace Module.Tests.Support;

/// <summary>
/// The real site server on 127.0.0.1 with fresh credentials and its own data folder. Started and stopped
/// synchronously on the thread pool, so a test thread that carries the engine's main-thread context never
/// waits for itself.
/// </summary>
public sealed class RunningSite : IDisposable
{
    private RunningSite(SiteServerHost host, SiteCredentials credentials, string dataFolder)
    {
        Host = host;
        Credentials = credentials;
        DataFolder = dataFolder;
    }

    public SiteServerHost Host { get; }
    public SiteCredentials Credentials { get; }
    public string DataFolder { get; }

    /// <summary>Base address without a trailing slash.</summary>
    public string BaseUrl => Host.BaseAddress.ToString().TrimEnd('/');

    public string ContentAuthorization => Quolm.Common.BasicAuthorization.For(Credentials.PeloraAppKey, Credentials.PeloraSecretKey);

    public BundleCatalog Bundles => Host.Services.GetRequiredService<BundleCatalog>();

    public string BundleUrl(string name) => $"{BaseUrl}/api/bundles/{name}.glb";

    public static RunningSite Start() => Task.Run(StartAsync).GetAwaiter().GetResult();

    /// <summary>Stops the server (its address then refuses connections).</summary>
    public void Stop() => Task.Run(() => Host.StopAsync()).GetAwaiter().GetResult();

    // The street with no opening comments: the tests count and find exactly the comments they post.
    private static readonly Lazy<SiteDefinition> WallsStartingEmpty = new(() =>
    {
        using var stream = typeof(SiteDefinition).Assembly.GetManifestResourceStream("Site.Data.hevin.site.json")!;
        var site = System.Text.Json.Nodes.JsonNode.Parse(stream)!;
        foreach (var content in site["contents"]!.AsArray()) content!.AsObject().Remove("openingComments");
        return SiteDefinition.Parse(site.ToJsonString());
    });

    private static async Task<RunningSite> StartAsync()
    {
        var dataFolder = Directory.CreateTempSubdirectory("module-site-").FullName;
        var credentials = new SiteCredentials
        {
            AppKey = Random(Alphanumeric, 16),
            AppSecret = Random(Alphanumeric, 32),
            TenantId = Guid.NewGuid().ToString(),
            PeloraAppKey = Random(Lower, 4) + "_" + Random(Lower, 4),
            PeloraSecretKey = Random(Alphanumeric, 20),
            BaiduAppId = Random("0123456789", 8),
            BaiduApiKey = Random(Alphanumeric, 24),
            BaiduSecretKey = Random(Alphanumeric, 32),
        };
        // Content and moderation only: the module's tests need no localization map (it would be built in the background).
        var host = await SiteServerHost.StartAsync(new SiteServerOptions
        {
            Credentials = credentials,
            DataFolder = dataFolder,
            Site = WallsStartingEmpty.Value,
            Modules = [new HealthModule(), new SiteServer.Content.ContentModule(), new SiteServer.Moderation.ModerationModule()],
        });
        return new RunningSite(host, credentials, dataFolder);
    }

    public void Dispose()
    {
        Task.Run(async () => await Host.DisposeAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private const string Alphanumeric = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";

    private static string Random(string alphabet, int length) => RandomNumberGenerator.GetString(alphabet, length);
}
