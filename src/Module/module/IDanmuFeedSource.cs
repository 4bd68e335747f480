namespace Script.Module.DanMu;

/// <summary>
/// Where the row controller asks for more comments when its feed runs short: the comment-wall controller,
/// which knows the walls found (their records) and fetches a wall's feed from the content server.
/// </summary>
public interface IDanmuFeedSource
{
    /// <summary>The ids of the comment walls found, in order; null when none was found yet.</summary>
    IReadOnlyList<string>? WallPoiIds { get; }

    /// <summary>Requests the feed of one wall; the answer arrives later through <c>SetDanmuDataSet</c>.</summary>
    void GetDanMuCommentsFromNet(string poiId);
}
