using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Site;
using SiteServer.Hosting;
using SiteServer.Localization.Budget;

namespace SiteServer.Localization;

/// <summary>
/// The visual localization service: <c>POST /api/visual-localization/v1/locate</c> with the
/// deployment's app credentials (Basic or signed). The map is prepared when the server starts.
/// </summary>
public sealed class LocalizationModule : IServiceModule
{
    public const string Route = LocalizationEndpoints.Route;

    public const long MaxBodyBytes = LocalizationEndpoints.MaxBodyBytes;

    /// <summary>Where built maps are kept; default: <see cref="LocalizationCacheFolder.Default"/>.</summary>
    public string? CacheFolder { get; init; }

    public void AddServices(IServiceCollection services, SiteServerOptions options)
    {
        string cacheFolder = CacheFolder ?? LocalizationCacheFolder.Default();
        var budget = new LocateBudget(options.LocateTimeBudget, LocateBudget.DefaultRansacIterations).Validated();
        services.AddSingleton(sp => new LocalizationMap(options.Site ?? SiteDefinition.LoadDefault(), cacheFolder,
            sp.GetRequiredService<ILogger<LocalizationMap>>()) { Budget = budget });
        services.AddHostedService<MapPreparation>();
    }

    public void MapRoutes(IEndpointRouteBuilder routes) => routes.MapLocalizationEndpoints();

    /// <summary>Starts preparing the map with the server, without holding up its start; stops it with the server.</summary>
    private sealed class MapPreparation(LocalizationMap map) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            map.Start();
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => map.StopAsync(cancellationToken);
    }
}
