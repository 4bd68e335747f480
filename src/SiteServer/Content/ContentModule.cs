using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Site;
using SiteServer.Bundles;
using SiteServer.Hosting;
using SiteServer.Moderation;
using SiteServer.Security;
using SiteServer.Storage;

namespace SiteServer.Content;

/// <summary>
/// The content service: wall and POI discovery, the comment feed, posting, and the bundles.
/// Every route needs the content credentials; all but the bundles also the tenant header.
/// </summary>
public sealed class ContentModule : IServiceModule
{
    public const string WallDiscoveryPath = "/api/bullet-screen-discovery/v1/bullet-screens/discovery";
    public const string PoiDiscoveryPath = "/api/poi-discovery/v1/sites/{siteId}/{siteModelId}/pois";
    public const string FeedPath = "/api/bullet-screen-discovery/v1/bullet-screens/comments";
    public const string PostPath = "/api/bullet-screen-discovery/v2/bullet-screens/comments";
    public const string BundlePath = "/api/bundles/{name}.glb";
    public const long MaxCommentBody = 4 * 1024;

    public void AddServices(IServiceCollection services, SiteServerOptions options)
    {
        var site = options.Site ?? SiteDefinition.LoadDefault();
        services.AddSingleton(site);
        services.AddSingleton(new BundleCatalog(site));
        services.AddSingleton<DiscoveryService>();
        // A factory registration, so the container disposes the store (and its connection pool).
        services.AddSingleton<ICommentStore>(_ => string.IsNullOrWhiteSpace(options.ContentDatabase)
            ? new SqliteCommentStore(Path.Combine(options.DataFolder, "comments.db"))
            : new PostgresCommentStore(options.ContentDatabase));
        services.AddSingleton(sp => new CommentService(sp.GetRequiredService<DiscoveryService>(),
            sp.GetRequiredService<ICommentStore>(), new TextModerator(options.ModerationWords), options.Clock));
        services.AddHostedService<CommentStoreInitializer>();
    }

    public void MapRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapGet(WallDiscoveryPath, DiscoverWalls).RequireContentCredentials().WithBodyLimit(0);
        routes.MapGet(PoiDiscoveryPath, DiscoverPois).RequireContentCredentials().WithBodyLimit(0);
        routes.MapGet(FeedPath, Feed).RequireContentCredentials().WithBodyLimit(0);
        routes.MapPost(PostPath, Post).RequireContentCredentials().WithBodyLimit(MaxCommentBody);
        // The module's bundle loader sends only Authorization, no tenant header.
        routes.MapGet(BundlePath, GetBundle).RequireContentCredentials(requireTenant: false).WithBodyLimit(0);
    }

    private static IResult DiscoverWalls(HttpContext context, DiscoveryService discovery)
    {
        var query = new QueryReader(context.Request.Query);
        var siteId = query.Text("siteId");
        var siteModelId = query.Text("siteModelId");
        return Discover(query, discovery, siteId, siteModelId, discovery.CommentWalls);
    }

    private static IResult DiscoverPois(HttpContext context, string siteId, string siteModelId, DiscoveryService discovery) =>
        Discover(new QueryReader(context.Request.Query), discovery, siteId, siteModelId, discovery.AllPois);

    private static IResult Discover(QueryReader query, DiscoveryService discovery, string siteId, string siteModelId,
        IReadOnlyList<PlacedContent> candidates)
    {
        // posY is the horizontal world z and posZ the height: the site frame, as the module sends it.
        var position = new SiteVector(query.Number("posX"), query.Number("posY"), query.Number("posZ"));
        var threshold = query.Number("threshold");
        if (query.Errors.Count > 0) return ApiError.Result(400, string.Join("; ", query.Errors));
        if (threshold < 0) return ApiError.Result(400, "threshold must not be negative");
        if (!discovery.IsSite(siteId, siteModelId)) return ApiError.Result(404, "unknown site or site model");
        return Results.Json(discovery.Find(candidates, position, threshold), SiteJson.Options);
    }

    private static async Task<IResult> Feed(HttpContext context, CommentService comments, DiscoveryService discovery)
    {
        var query = new QueryReader(context.Request.Query);
        var siteId = query.Text("siteId");
        var poiId = query.Text("poiId");
        var limit = query.Integer("limit");
        if (query.Errors.Count > 0) return ApiError.Result(400, string.Join("; ", query.Errors));
        if (limit < 1) return ApiError.Result(400, "limit must be at least 1");
        if (siteId != discovery.SiteId || !comments.IsWall(poiId)) return ApiError.Result(404, "unknown site or comment wall");
        return Results.Json(await comments.FeedAsync(poiId, limit, context.RequestAborted), SiteJson.Options);
    }

    private static async Task<IResult> Post(HttpContext context, CommentService comments)
    {
        SendComment? comment;
        try
        {
            comment = JsonSerializer.Deserialize<SendComment>(RequestBody.Get(context).Span, SiteJson.Options);
        }
        catch (JsonException)
        {
            return ApiError.Result(400, "body is not a JSON comment object");
        }
        if (comment is null) return ApiError.Result(400, "body is not a JSON comment object");

        var query = new QueryReader(context.Request.Query);
        var outcome = await comments.PostAsync(comment, query.Text("deviceId", required: false),
            query.Text("phoneModel", required: false), context.RequestAborted);
        return outcome switch
        {
            PostOutcome.Accepted accepted => Results.Json(accepted.Comment, SiteJson.Options),
            PostOutcome.Refused refused => ApiError.Result(refused.StatusCode, refused.Reason),
            _ => throw new InvalidOperationException("Unknown posting outcome."),
        };
    }

    private static IResult GetBundle(string name, BundleCatalog catalog)
    {
        var bundle = catalog.Find(name);
        if (bundle is null) return ApiError.Result(404, "no such bundle");
        return Results.Bytes(bundle.Bytes, "model/gltf-binary", entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue("\"" + bundle.Md5 + "\""));
    }

    /// <summary>Creates the comment schema before the server takes requests.</summary>
    private sealed class CommentStoreInitializer(ICommentStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
