using SiteServer.Hosting;

namespace SiteServer;

/// <summary>
/// Standalone site server: <c>dotnet run --project src/SiteServer -- --urls http://0.0.0.0:8082</c>.
/// Settings and credentials come from configuration (docs/settings.md); a missing credential or a
/// setting that does not fit stops it with exit code 2 and one line naming it.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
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
}
