/*
 * Maps the content routes and turns HTTP requests into calls on DiscoveryService and
 * CommentService. Both discovery handlers end in Discover, which validates the query and searches
 * the candidates they hand it. Post reads the JSON body, leaves the checks on the comment to
 * CommentService.PostAsync and translates its outcome into an answer. The feed route is handled by
 * FeedEndpoint.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Site;
using SiteServer.Hosting;
using SiteServer.Security;

namespace SiteServer.Content;

/// <summary>
/// The content routes: wall and POI discovery, the comment feed and posting. One group: every
/// route needs the content credentials and the tenant header.
/// </summary>
public static class ContentEndpoints
{
    public const string WallDiscoveryPath = "/api/bullet-screen-discovery/v1/bullet-screens/discovery";
    /// <summary>
    /// The names in braces bind to the parameters siteId and siteModelId of DiscoverPois, so rename
    /// both together.
    /// </summary>
    public const string PoiDiscoveryPath = "/api/poi-discovery/v1/sites/{siteId}/{siteModelId}/pois";
    public const string FeedPath = "/api/bullet-screen-discovery/v1/bullet-screens/comments";
    public const string PostPath = "/api/bullet-screen-discovery/v2/bullet-screens/comments";
    /// <summary>
    /// 4096 bytes, far above what 20 characters need, which leaves room for the ids, the screen
    /// name and JSON escapes.
    /// </summary>
    public const long MaxCommentBody = 4 * 1024;

    /// <summary>
    /// Shared by both discovery routes. The names must match those Discover reads from the query.
    /// </summary>
    private static readonly ApiMember[] Position =
    [
        new("posX", "position x, metres (world x)", Type: "number"),
        new("posY", "position y, metres (world z: horizontal)", Type: "number"),
        new("posZ", "position z, metres (world y: height)", Type: "number"),
        new("threshold", "search radius, metres", Type: "number"),
    ];

    public static RouteGroupBuilder MapContentEndpoints(this IEndpointRouteBuilder routes)
    {
        // The empty prefix leaves the paths as written; the group exists so that credentials, tag
        // and error answers apply to each route mapped on it. A route mapped on routes instead
        // would go without them.
        var group = routes.MapGroup("").WithTags("Content").RequireContentCredentials()
            .ProducesErrors(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound);

        group.MapGet(WallDiscoveryPath, DiscoverWalls).WithBodyLimit(0)
            .WithSummary("Comment walls near a position")
            .WithMembers([new("siteId", "the site"), new("siteModelId", "the site's model"), .. Position,
                .. OpenApiDescriptions.DeviceMembers, .. OpenApiDescriptions.ContentHeaders]);
        group.MapGet(PoiDiscoveryPath, DiscoverPois).WithBodyLimit(0)
            .WithSummary("Points of interest near a position")
            .WithMembers([.. Position, .. OpenApiDescriptions.DeviceMembers, .. OpenApiDescriptions.ContentHeaders]);
        // Here the wall is named by poiId, whereas a posted comment names it by screenId in its
        // body.
        group.MapGet(FeedPath, FeedEndpoint.HandleAsync).WithBodyLimit(0)
            .WithSummary("The newest comments of a wall, oldest first")
            .WithDescription($"Answers carry an ETag; a request whose If-None-Match names it gets 304. At most {CommentRules.MaxFeedLimit} comments.")
            .Produces<IReadOnlyList<CommentRecord>>()
            .Produces(StatusCodes.Status304NotModified)
            .WithMembers([new("siteId", "the site"), new("poiId", "the wall"), new("limit", "how many comments, at least 1", Type: "integer"),
                .. OpenApiDescriptions.DeviceMembers, .. OpenApiDescriptions.ContentHeaders]);
        // The 413 and 422 answers are declared here because only posting has them; the group
        // declares the shared ones.
        group.MapPost(PostPath, Post).WithBodyLimit(MaxCommentBody)
            .WithSummary("Post a comment")
            .WithDescription($"1 to {CommentRules.MaxCharacters} characters, one of the six colours, type TXT; blank, control characters " +
                             "or refused by moderation: 422. Acknowledged only once stored durably.")
            .Accepts<SendComment>("application/json")
            .ProducesErrors(StatusCodes.Status413PayloadTooLarge, StatusCodes.Status422UnprocessableEntity)
            .WithMembers([.. OpenApiDescriptions.DeviceMembers, .. OpenApiDescriptions.ContentHeaders]);
        return group;
    }

    /// <summary>
    /// The site comes from the query here, but from the path in DiscoverPois. The same reader must
    /// go on to Discover, because problems found with these two values are collected in it and
    /// answered there.
    /// </summary>
    private static Results<Ok<DanMuPoiInfo>, JsonHttpResult<ApiError>> DiscoverWalls(HttpContext context, DiscoveryService discovery)
    {
        var query = new QueryReader(context.Request.Query);
        var siteId = query.Text("siteId");
        var siteModelId = query.Text("siteModelId");
        return Discover(query, discovery, siteId, siteModelId, discovery.CommentWalls);
    }

    private static Results<Ok<DanMuPoiInfo>, JsonHttpResult<ApiError>> DiscoverPois(HttpContext context, string siteId, string siteModelId, DiscoveryService discovery) =>
        Discover(new QueryReader(context.Request.Query), discovery, siteId, siteModelId, discovery.AllPois);

    /// <summary>
    /// Checks run from the request's form to its meaning: unreadable values and a negative
    /// threshold give 400, an unknown site 404, and only then is the search made. A threshold of 0
    /// is accepted.
    /// </summary>
    private static Results<Ok<DanMuPoiInfo>, JsonHttpResult<ApiError>> Discover(QueryReader query, DiscoveryService discovery,
        string siteId, string siteModelId, IReadOnlyList<PlacedContent> candidates)
    {
        // posY is the horizontal world z and posZ the height: the site frame, as the module sends it.
        var position = new SiteVector(query.Number("posX"), query.Number("posY"), query.Number("posZ"));
        var threshold = query.Number("threshold");
        // Tested after the last read, so one answer lists every problem, joined with "; ", and no
        // number from a faulty query is used.
        if (query.Errors.Count > 0) return ApiError.Result(400, string.Join("; ", query.Errors));
        if (threshold < 0) return ApiError.Result(400, "threshold must not be negative");
        if (!discovery.IsSite(siteId, siteModelId)) return ApiError.Result(404, "unknown site or site model");
        return TypedResults.Ok(discovery.Find(candidates, position, threshold));
    }

    private static async Task<Results<Ok<PostedComment>, JsonHttpResult<ApiError>>> Post(HttpContext context, CommentService comments)
    {
        SendComment? comment;
        try
        {
            // Parses the bytes held by RequestBody, not the request stream.
            comment = JsonSerializer.Deserialize<SendComment>(RequestBody.Get(context).Span, SiteJson.Options);
        }
        catch (JsonException)
        {
            return ApiError.Result(400, "body is not a JSON comment object");
        }
        // The JSON literal null parses without an exception and yields a null object, so the catch
        // above does not cover it.
        if (comment is null) return ApiError.Result(400, "body is not a JSON comment object");

        var query = new QueryReader(context.Request.Query);
        // Neither device value is required, so leaving them out does not refuse the comment.
        var outcome = await comments.PostAsync(comment, query.Text("deviceId", required: false),
            query.Text("phoneModel", required: false), context.RequestAborted);
        // PostOutcome is an open abstract record, so the compiler cannot prove two arms enough;
        // the last one makes a newly added outcome fail loudly.
        return outcome switch
        {
            PostOutcome.Accepted accepted => TypedResults.Ok(accepted.Comment),
            PostOutcome.Refused refused => ApiError.Result(refused.StatusCode, refused.Reason),
            _ => throw new InvalidOperationException("Unknown posting outcome."),
        };
    }
}
