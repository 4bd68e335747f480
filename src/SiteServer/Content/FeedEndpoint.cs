using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using SiteServer.Hosting;

namespace SiteServer.Content;

/// <summary>The feed of a wall: checked query, answer from <see cref="FeedCache"/>, 304 when the client's copy is current.</summary>
public static class FeedEndpoint
{
    public static async Task<Results<FileContentHttpResult, StatusCodeHttpResult, JsonHttpResult<ApiError>>> HandleAsync(
        HttpContext context, CommentService comments, DiscoveryService discovery, FeedCache cache)
    {
        var query = new QueryReader(context.Request.Query);
        var siteId = query.Text("siteId");
        var poiId = query.Text("poiId");
        var limit = query.Integer("limit");
        if (query.Errors.Count > 0) return ApiError.Result(400, string.Join("; ", query.Errors));
        if (limit < 1) return ApiError.Result(400, "limit must be at least 1");
        if (siteId != discovery.SiteId || !comments.IsWall(poiId)) return ApiError.Result(404, "unknown site or comment wall");

        limit = Math.Min(limit, CommentRules.MaxFeedLimit);
        var aborted = context.RequestAborted;
        var feed = await cache.GetAsync(poiId, limit, () => comments.FeedAsync(poiId, limit, aborted));
        var headers = context.Response.Headers;
        headers.ETag = feed.ETag;
        // Clients may keep the answer but must ask again, naming its tag, before using it.
        headers.CacheControl = "no-cache";
        if (Matches(context.Request.Headers.IfNoneMatch.ToString(), feed.ETag))
            return TypedResults.StatusCode(StatusCodes.Status304NotModified);
        return TypedResults.Bytes(feed.Json, "application/json; charset=utf-8");
    }

    /// <summary>If-None-Match: "*" or a list of tags, weak ones compared by their opaque part.</summary>
    public static bool Matches(string ifNoneMatch, string etag)
    {
        if (ifNoneMatch.Length == 0) return false;
        foreach (var part in ifNoneMatch.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var tag = part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part;
            if (tag == "*" || tag == etag) return true;
        }
        return false;
    }
}
