using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Site;
using SiteServer.Bundles;
using SiteServer.Content;
using SiteServer.Hosting;

namespace SiteServer.TreasureHunt;

/// <summary>
/// The treasure-hunt service: the site's campaign, its clue spots, treasures found near a position and treasures
/// taken (kept per visitor in the data folder). Routes in <see cref="TreasureHuntEndpoints"/>; docs/treasure-hunt.md.
/// </summary>
public sealed class TreasureHuntModule : IServiceModule
{
    public void AddServices(IServiceCollection services, SiteServerOptions options)
    {
        // Shared with the content service when it runs; on its own this service places treasures the same way.
        services.TryAddSingleton(_ => options.Site ?? SiteDefinition.LoadDefault());
        services.TryAddSingleton(sp => new BundleCatalog(sp.GetRequiredService<SiteDefinition>()));
        services.TryAddSingleton<DiscoveryService>();
        services.AddSingleton(sp => new TreasureCampaign(sp.GetRequiredService<SiteDefinition>()));
        services.AddSingleton<TreasureImages>();
        // With the content database set, progress lives there too, so several instances share it.
        services.AddSingleton<ITreasureProgressStore>(_ => string.IsNullOrWhiteSpace(options.ContentDatabase)
            ? new SqliteTreasureProgressStore(Path.Combine(options.DataFolder, "treasure-hunt.db"), options.Clock)
            : new PostgresTreasureProgressStore(options.ContentDatabase, options.Clock));
        services.AddHostedService<ProgressStoreInitializer>();
    }

    public void MapRoutes(IEndpointRouteBuilder routes) => TreasureHuntEndpoints.Map(routes);

    /// <summary>Creates the progress table before the server takes requests.</summary>
    private sealed class ProgressStoreInitializer(ITreasureProgressStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
