/*
 * Maps the treasure-hunt routes and answers them from the campaign, the progress store and the
 * discovery service. A visitor's request first has its uid checked, then its campaign id and other
 * input, and the store is touched only once these have passed. The handlers keep no state of their
 * own: what a visitor has taken is read afresh for each answer that shows it, and picture links
 * are built from the server's public base address.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Site;
using SiteServer.Content;
using SiteServer.Hosting;
using SiteServer.Security;

namespace SiteServer.TreasureHunt;

/// <summary>
/// The five treasure-hunt routes (content credentials and tenant header, like the content service) and the
/// campaign's pictures (public). Answers are the module's records themselves; errors are <c>{"error": ...}</c>.
/// </summary>
public static class TreasureHuntEndpoints
{
    public const string Base = "/api/treasure-hunt/v1";
    public const string CampaignInfoPath = Base + "/campaignInfo";
    public const string RecordsPath = Base + "/campaigns/{campaignId}/records";
    public const string ClueSpotsPath = Base + "/campaigns/{campaignId}/clueSpots";
    public const string DiscoveryPath = Base + "/campaigns/{campaignId}/discovery";
    public const string TreasureReceivedPath = Base + "/campaigns/{campaignId}/treasureReceived";
    public const string ImagePath = Base + "/images/{name}.png";
    public const long MaxTakeBody = 1024;
    public const int MaxUidLength = 64;

    public static void Map(IEndpointRouteBuilder routes)
    {
        // The group has an empty prefix because the path constants are already complete; it only
        // gives its routes the shared tag, credential check and documented errors. A route mapped
        // on it inherits all three.
        var group = routes.MapGroup("").WithTags("Treasure hunt").RequireContentCredentials()
            .ProducesErrors(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound);
        group.MapGet(CampaignInfoPath, CampaignInfo).WithBodyLimit(0).WithSummary("The site's campaign and its pictures");
        group.MapGet(RecordsPath, Records).WithBodyLimit(0).WithSummary("How many treasures a visitor has taken");
        group.MapGet(ClueSpotsPath, ClueSpots).WithBodyLimit(0).WithSummary("The clue spots a visitor has unlocked");
        group.MapGet(DiscoveryPath, Discover).WithBodyLimit(0).WithSummary("The treasures near a position");
        group.MapPost(TreasureReceivedPath, TakeTreasure).WithBodyLimit(MaxTakeBody).WithSummary("Take a treasure");

        // The pictures are public: the module shows them through its image cache, which sends no credentials.
        routes.MapGroup("").WithTags("Treasure hunt").MapGet(ImagePath, Image).WithBodyLimit(0).WithSummary("A campaign picture (PNG)");
    }

    private static IResult CampaignInfo(HttpContext context, TreasureCampaign campaign, BoundAddresses addresses)
    {
        // The uid plays no part in this answer, but a request without a valid one is refused as on
        // the other visitor routes.
        if (Uid(context) is { Error: { } error })
            return error;
        return TypedResults.Json(new CampaignInfoAnswer(campaign.Id,
            ImageUrl(addresses, TreasureCampaign.BackgroundImage), ImageUrl(addresses, TreasureCampaign.RuleImage),
            ImageUrl(addresses, TreasureCampaign.TreasureReceivedImage), ImageUrl(addresses, TreasureCampaign.CampaignCompletedImage)),
            SiteJson.Options);
    }

    private static async Task<IResult> Records(HttpContext context, string campaignId, TreasureCampaign campaign,
        ITreasureProgressStore progress, BoundAddresses addresses)
    {
        var (uid, error) = Uid(context);
        if (error is not null) return error;
        if (campaignId != campaign.Id) return UnknownCampaign();
        var taken = await progress.TakenAsync(campaign.Id, uid, context.RequestAborted);
        var records = campaign.Treasures
            .Select(t => new TreasureRecordAnswer(t.Id, ImageUrl(addresses, t.ThumbnailImage), State(t, taken)))
            .ToList();
        // The whole list goes out as a single page. With 5 treasures and 2 taken the answer has
        // total 5, pageSize 5, currentPage 1, pages 1 and completed 2; with no treasures, total,
        // pageSize and pages are 0 while currentPage stays 1. Completed is counted from these
        // records, not from the stored set, so a stored treasure that the site no longer has does
        // not count.
        var count = records.Count;
        return TypedResults.Json(new TreasuresInfoAnswer(count, count, 1, count == 0 ? 0 : 1, campaign.Id,
            records.Count(r => r.State == TreasureStates.Opened), records), SiteJson.Options);
    }

    private static async Task<IResult> ClueSpots(HttpContext context, string campaignId, TreasureCampaign campaign,
        ITreasureProgressStore progress, BoundAddresses addresses)
    {
        var (uid, error) = Uid(context);
        if (error is not null) return error;
        if (campaignId != campaign.Id) return UnknownCampaign();
        var taken = await progress.TakenAsync(campaign.Id, uid, context.RequestAborted);
        // Locked clues are listed too, marked 0. With nothing taken only the first clue has 1;
        // once treasure 1 is taken, clues 1 and 2 have 1.
        var clues = campaign.Treasures
            .Select(t => new TreasureClueAnswer(t.Poi.Name, ImageUrl(addresses, t.ClueThumbnailImage), ImageUrl(addresses, t.ClueImage),
                campaign.IsClueUnlocked(t, taken) ? 1 : 0))
            .ToList();
        return TypedResults.Json(clues, SiteJson.Options);
    }

    private static async Task<IResult> Discover(HttpContext context, string campaignId, TreasureCampaign campaign,
        ITreasureProgressStore progress, DiscoveryService discovery, BoundAddresses addresses)
    {
        var (uid, error) = Uid(context);
        if (error is not null) return error;
        // The reader collects its errors instead of stopping at the first, so one 400 names them
        // all. The values read below mean nothing until Errors has been found empty.
        var query = new QueryReader(context.Request.Query);
        var siteId = query.Text("siteId");
        var siteModelId = query.Text("siteModelId");
        // posY is the horizontal world z and posZ the height: the site frame, as the content service reads it.
        var position = new SiteVector(query.Number("posX"), query.Number("posY"), query.Number("posZ"));
        var threshold = query.Integer("threshold");
        if (query.Errors.Count > 0) return ApiError.Result(400, string.Join("; ", query.Errors));
        if (threshold < 0) return ApiError.Result(400, "threshold must not be negative");
        if (campaignId != campaign.Id) return UnknownCampaign();
        if (!discovery.IsSite(siteId, siteModelId)) return ApiError.Result(404, "unknown site or site model");

        var taken = await progress.TakenAsync(campaign.Id, uid, context.RequestAborted);
        // Treasure ids are built from the POI ids and the campaign has already indexed them as
        // unique, so this dictionary cannot meet a duplicate key.
        var byPoi = campaign.Treasures.ToDictionary(t => t.Poi.Id, StringComparer.Ordinal);
        // The search covers only the POIs that hold treasures, and each PoiId it returns must be
        // one of theirs, or the lookup throws. Treasures already taken stay in the list, marked
        // Opened.
        var found = discovery.Find(campaign.Treasures.Select(t => t.Poi), position, threshold).Records
            .Select(poi => (Treasure: byPoi[poi.PoiId], Poi: poi))
            .Select(f => new TreasureDataAnswer(f.Treasure.Id, ImageUrl(addresses, f.Treasure.Image), f.Treasure.GroupNum,
                State(f.Treasure, taken), f.Poi))
            .ToList();
        return TypedResults.Json(new ScanTreasureAnswer(campaign.Id, found), SiteJson.Options);
    }

    private static async Task<IResult> TakeTreasure(HttpContext context, string campaignId, TreasureCampaign campaign,
        ITreasureProgressStore progress, BoundAddresses addresses)
    {
        var (uid, error) = Uid(context);
        if (error is not null) return error;
        if (campaignId != campaign.Id) return UnknownCampaign();
        TakeTreasureBody? body;
        try
        {
            // An empty or malformed body throws JsonException, but the JSON literal null
            // deserializes to a null body without throwing; the check after the catch handles that
            // through its null-conditional access.
            body = JsonSerializer.Deserialize<TakeTreasureBody>(RequestBody.Get(context).Span, SiteJson.Options);
        }
        catch (JsonException)
        {
            return ApiError.Result(400, "body is not a JSON object with 'treasureId'");
        }
        if (string.IsNullOrEmpty(body?.TreasureId)) return ApiError.Result(400, "body member 'treasureId' is missing");
        if (campaign.Find(body.TreasureId) is not { } treasure) return ApiError.Result(404, "no such treasure in this campaign");

        // The result is ignored on purpose of the answer: a repeated take gets the same Opened
        // record as the first, so a client may retry. The write is awaited first, so a store
        // failure never yields an Opened answer.
        await progress.TakeAsync(campaign.Id, uid, treasure.Id, context.RequestAborted);
        return TypedResults.Json(new TreasureRecordAnswer(treasure.Id, ImageUrl(addresses, treasure.ThumbnailImage), TreasureStates.Opened),
            SiteJson.Options);
    }

    /// <summary>
    /// The route pattern strips the extension, so a request for treasure-01.png arrives here with
    /// the name treasure-01.
    /// </summary>
    private static IResult Image(string name, TreasureImages images) =>
        images.Png(name) is { } png ? TypedResults.Bytes(png, "image/png") : ApiError.Result(404, "no such picture");

    private static int State(Treasure treasure, IReadOnlySet<string> taken) =>
        taken.Contains(treasure.Id) ? TreasureStates.Opened : TreasureStates.Closed;

    private static JsonHttpResult<ApiError> UnknownCampaign() => ApiError.Result(404, "unknown campaign");

    /// <summary>The visitor id of the query: present, at most 64 characters, no control characters.</summary>
    private static (string Uid, IResult? Error) Uid(HttpContext context)
    {
        // Read as optional so that a missing uid is reported here with its own message. A uid of
        // 64 characters passes and one of 65 is refused. Callers must test Error first, since Uid
        // is empty whenever it is set.
        var uid = new QueryReader(context.Request.Query).Text("uid", required: false);
        if (uid.Length == 0) return ("", ApiError.Result(400, "query member 'uid' is missing"));
        if (uid.Length > MaxUidLength || uid.Any(char.IsControl)) return ("", ApiError.Result(400, "query member 'uid' is not a visitor id"));
        return (uid, null);
    }

    /// <summary>
    /// The path repeats ImagePath and must change with it. It has no leading slash, because one
    /// would make Uri drop any path that the public base carries; for the same reason the base must
    /// end in a slash to keep its last segment.
    /// </summary>
    private static string ImageUrl(BoundAddresses addresses, string name) =>
        new Uri(addresses.PublicBase, "api/treasure-hunt/v1/images/" + Uri.EscapeDataString(name) + ".png").ToString();
}
