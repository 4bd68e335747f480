namespace SiteServer.TreasureHunt;

/// <summary>Which treasures each visitor has taken. Taking a treasure twice keeps the first time.</summary>
public interface ITreasureProgressStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>Records the treasure as taken; answers false when it had been taken before.</summary>
    Task<bool> TakeAsync(string campaignId, string uid, string treasureId, CancellationToken cancellationToken = default);

    Task<IReadOnlySet<string>> TakenAsync(string campaignId, string uid, CancellationToken cancellationToken = default);
}

/// <summary>The statements both stores run; parameters are named, never spliced in.</summary>
internal static class TreasureSql
{
    public const string CreateTable = """
        CREATE TABLE IF NOT EXISTS treasure_taken (
            campaign_id TEXT NOT NULL,
            uid TEXT NOT NULL,
            treasure_id TEXT NOT NULL,
            taken_at BIGINT NOT NULL,
            PRIMARY KEY (campaign_id, uid, treasure_id))
        """;

    public const string Insert = "INSERT INTO treasure_taken (campaign_id, uid, treasure_id, taken_at) VALUES (@campaign, @uid, @treasure, @at) ON CONFLICT DO NOTHING";

    public const string Taken = "SELECT treasure_id FROM treasure_taken WHERE campaign_id = @campaign AND uid = @uid";
}
