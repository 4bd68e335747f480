using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Site;
using SiteServer.Bundles;
using SiteServer.Hosting;
using SiteServer.Moderation;
using SiteServer.Storage;

namespace SiteServer.Content;

/// <summary>
/// The content service: wall and POI discovery, the comment feed, posting (<see cref="ContentEndpoints"/>),
/// and the bundles (<see cref="BundleEndpoints"/>).
/// </summary>
public sealed class ContentModule : IServiceModule
{
    public const string WallDiscoveryPath = ContentEndpoints.WallDiscoveryPath;
    public const string PoiDiscoveryPath = ContentEndpoints.PoiDiscoveryPath;
    public const string FeedPath = ContentEndpoints.FeedPath;
    public const string PostPath = ContentEndpoints.PostPath;
    public const string BundlePath = BundleEndpoints.BundlePath;
    public const long MaxCommentBody = ContentEndpoints.MaxCommentBody;

    public void AddServices(IServiceCollection services, SiteServerOptions options)
    {
        var site = options.Site ?? SiteDefinition.LoadDefault();
        var shared = !string.IsNullOrWhiteSpace(options.ContentDatabase);
        services.AddSingleton(site);
        services.AddSingleton(new BundleCatalog(site));
        services.AddSingleton<DiscoveryService>();
        // A factory registration, so the container disposes the store (and its connection pool).
        services.AddSingleton<ICommentStore>(_ => shared
            ? new PostgresCommentStore(options.ContentDatabase!)
            : new SqliteCommentStore(Path.Combine(options.DataFolder, "comments.db")));
        // A SQLite file has this server as its only writer; a shared database has others, whose
        // posts arrive as change notices, and feeds are cached only while those are heard.
        var feeds = new FeedCache(enabled: !shared);
        services.AddSingleton(feeds);
        if (shared)
            services.AddHostedService(sp => new PostgresChangeNotices(options.ContentDatabase!, feeds.Invalidate, feeds.Reset,
                sp.GetRequiredService<ILogger<PostgresChangeNotices>>()));
        services.AddSingleton(sp => new CommentService(sp.GetRequiredService<DiscoveryService>(),
            sp.GetRequiredService<ICommentStore>(), new TextModerator(options.ModerationWords), feeds, options.Clock));
        services.AddHostedService(sp => new CommentStoreInitializer(sp.GetRequiredService<ICommentStore>(), site, options.Clock));
    }

    public void MapRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapContentEndpoints();
        routes.MapBundleEndpoints();
    }

    /// <summary>
    /// Creates the comment schema and gives each wall its opening comments (once, see
    /// <see cref="ICommentStore.AddOpeningCommentsAsync"/>) before the server takes requests.
    /// </summary>
    private sealed class CommentStoreInitializer(ICommentStore store, SiteDefinition site, TimeProvider clock) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            await store.InitializeAsync(cancellationToken);
            var created = clock.GetUtcNow().ToUnixTimeMilliseconds();
            foreach (var wall in site.CommentWalls)
            {
                var openings = site.OpeningCommentsOf(wall.Id)
                    .Select(c => new NewComment(wall.Id, wall.Name, CommentRules.TextType, c.Text, c.Color,
                        UserId: "", DeviceId: "", PhoneModel: "", created))
                    .ToList();
                if (openings.Count > 0) await store.AddOpeningCommentsAsync(wall.Id, openings, cancellationToken);
            }
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
