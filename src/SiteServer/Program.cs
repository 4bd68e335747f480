using Microsoft.Extensions.Logging.Abstractions;
using Site;
using SiteServer.Hosting;
using SiteServer.Localization;

namespace SiteServer;

/// <summary>
/// Standalone site server: <c>dotnet run --project src/SiteServer -- --urls http://0.0.0.0:8082</c>.
/// Settings and credentials come from configuration (docs/settings.md); a missing credential or a
/// setting that does not fit stops it with exit code 2 and one line naming it. <c>--prepare-map</c> only builds
/// (or checks) the localization map in the cache folder and exits, so several instances started afterwards all
/// load that one file.
/// </summary>
public static class Program
{
    public const string PrepareMapFlag = "--prepare-map";

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains(PrepareMapFlag)) return await PrepareMapAsync(args.Where(a => a != PrepareMapFlag).ToArray());

        SiteServerOptions options;
        try
        {
            options = StandaloneConfiguration.ToOptions(StandaloneConfiguration.Build(args));
        }
        catch (Exception ex) when (ex is MissingSettingException or Deployment.SettingsException)
        {
            Console.Error.WriteLine("Site server not started: " + ex.Message);
            return 2;
        }

        await using var host = await SiteServerHost.StartAsync(options);
        foreach (var address in host.Addresses) Console.WriteLine($"Site server listening on {address}");
        await host.WaitForShutdownAsync();
        return 0;
    }

    private static async Task<int> PrepareMapAsync(string[] args)
    {
        var settings = StandaloneConfiguration.Build(args);
        var sitePath = settings.Bind<Deployment.ProductSettings>().SiteDefinition;
        var site = sitePath.Length > 0 ? SiteDefinition.Load(sitePath) : SiteDefinition.LoadDefault();
        var map = new LocalizationMap(site, LocalizationCacheFolder.Default(), NullLogger<LocalizationMap>.Instance);
        var info = await map.GetInfoAsync();
        Console.WriteLine($"Localization map {(info.FromCache ? "found" : "built")}: {info.Features} features, {info.CacheFile}");
        return 0;
    }
}
