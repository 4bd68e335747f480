namespace SiteServer.Hosting;

/// <summary>The services the site server runs by default. Add a new service's module here.</summary>
public static class SiteServerModules
{
    public static List<IServiceModule> CreateDefault() =>
    [
        new HealthModule(),
    ];
}
