/*
 * Defines the JSON shapes that the treasure-hunt endpoints send and the one body they read. The
 * explicit JSON names fix the wire format, so a C# property can be renamed without affecting
 * clients, while a changed JSON name breaks them.
 */
using System.Text.Json.Serialization;
using SiteServer.Content;

namespace SiteServer.TreasureHunt;

// The treasure-hunt service's wire records; member names are the module's, exactly.

public sealed record CampaignInfoAnswer(
    [property: JsonPropertyName("campaignId")] string CampaignId,
    [property: JsonPropertyName("backgroundImgUrl")] string BackgroundImgUrl,
    [property: JsonPropertyName("ruleImgUrl")] string RuleImgUrl,
    [property: JsonPropertyName("treasureReceivedImgUrl")] string TreasureReceivedImgUrl,
    [property: JsonPropertyName("campaignCompletedImgUrl")] string CampaignCompletedImgUrl);

public sealed record TreasuresInfoAnswer(
    [property: JsonPropertyName("total")] int Total,
    [property: JsonPropertyName("pageSize")] int PageSize,
    [property: JsonPropertyName("currentPage")] int CurrentPage,
    [property: JsonPropertyName("pages")] int Pages,
    [property: JsonPropertyName("campaignId")] string CampaignId,
    [property: JsonPropertyName("completed")] int Completed,
    [property: JsonPropertyName("records")] IReadOnlyList<TreasureRecordAnswer> Records);

/// <summary>
/// Serves both as an entry of the records list and as the whole answer to a take, where State is
/// Opened.
/// </summary>
public sealed record TreasureRecordAnswer(
    [property: JsonPropertyName("treasureId")] string TreasureId,
    [property: JsonPropertyName("treasureThumbnailUrl")] string TreasureThumbnailUrl,
    [property: JsonPropertyName("state")] int State);

/// <summary>
/// Unlocked is a number, 1 for open and 0 for locked, not a JSON boolean; the name is that of the
/// treasure's POI.
/// </summary>
public sealed record TreasureClueAnswer(
    [property: JsonPropertyName("clueSpotName")] string ClueSpotName,
    [property: JsonPropertyName("clueThumbnailUrl")] string ClueThumbnailUrl,
    [property: JsonPropertyName("clueImgUrl")] string ClueImgUrl,
    [property: JsonPropertyName("unlocked")] int Unlocked);

public sealed record ScanTreasureAnswer(
    [property: JsonPropertyName("campaignId")] string CampaignId,
    [property: JsonPropertyName("treasureList")] IReadOnlyList<TreasureDataAnswer> TreasureList);

/// <summary>
/// Links the full picture, where TreasureRecordAnswer links the thumbnail, and carries the
/// discovery service's POI record unchanged.
/// </summary>
public sealed record TreasureDataAnswer(
    [property: JsonPropertyName("treasureId")] string TreasureId,
    [property: JsonPropertyName("treasureImgUrl")] string TreasureImgUrl,
    [property: JsonPropertyName("groupNum")] int GroupNum,
    [property: JsonPropertyName("state")] int State,
    [property: JsonPropertyName("poiInfo")] PoiInfoData PoiInfo);

/// <summary>The body of a taken treasure.</summary>
public sealed record TakeTreasureBody([property: JsonPropertyName("treasureId")] string? TreasureId);

/// <summary>Treasure states as the module reads them.</summary>
public static class TreasureStates
{
    /// <summary>
    /// These numbers are sent as they are in the state members, so changing one changes what
    /// clients read.
    /// </summary>
    public const int Closed = 0;
    public const int Opened = 1;
}
