/*
 * Keeps one SQLite row per campaign, visitor and treasure, and lets the table's primary key decide
 * whether a treasure is new. InitializeAsync has to run before the other calls on a new database,
 * because it alone creates the table. Each operation then opens a connection of its own through
 * OpenAsync and disposes it when done. Writes queue on a semaphore held by the instance, while
 * reads skip it.
 */
using Microsoft.Data.Sqlite;

namespace SiteServer.TreasureHunt;

/// <summary>
/// Which treasures each visitor has taken, in a SQLite file (WAL, full sync: a taken treasure that was answered
/// survives a crash). Taking a treasure twice keeps the first time.
/// </summary>
public sealed class TreasureProgressStore(string databasePath, TimeProvider clock)
{
    /// <summary>
    /// ReadWriteCreate makes the database file on first open. The timeout is in seconds and bounds
    /// how long a command retries while another connection holds a lock.
    /// </summary>
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();
    private readonly SemaphoreSlim _writer = new(1, 1);

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // WAL mode is stored in the database file, so setting it once here also holds for later
        // connections; it lets reads proceed during a write.
        await ExecuteAsync(connection, "PRAGMA journal_mode=WAL", cancellationToken);
        await ExecuteAsync(connection, """
            CREATE TABLE IF NOT EXISTS treasure_taken (
                campaign_id TEXT NOT NULL,
                uid TEXT NOT NULL,
                treasure_id TEXT NOT NULL,
                taken_at INTEGER NOT NULL,
                PRIMARY KEY (campaign_id, uid, treasure_id))
            """, cancellationToken);
    }

    /// <summary>Records the treasure as taken; answers false when it had been taken before.</summary>
    public async Task<bool> TakeAsync(string campaignId, string uid, string treasureId, CancellationToken cancellationToken = default)
    {
        // Waits outside the try, so a cancelled wait does not release a slot it never got.
        await _writer.WaitAsync(cancellationToken);
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = "INSERT OR IGNORE INTO treasure_taken (campaign_id, uid, treasure_id, taken_at) VALUES (@campaign, @uid, @treasure, @at)";
            command.Parameters.AddWithValue("@campaign", campaignId);
            command.Parameters.AddWithValue("@uid", uid);
            command.Parameters.AddWithValue("@treasure", treasureId);
            command.Parameters.AddWithValue("@at", clock.GetUtcNow().ToUnixTimeMilliseconds());
            // A first take inserts one row and gives true; a repeat hits the primary key, is
            // ignored with 0 rows and gives false, leaving the stored taken_at unchanged.
            return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
        }
        finally
        {
            _writer.Release();
        }
    }

    /// <summary>
    /// Gives an empty set, not null, for a visitor without rows.
    /// </summary>
    public async Task<IReadOnlySet<string>> TakenAsync(string campaignId, string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT treasure_id FROM treasure_taken WHERE campaign_id = @campaign AND uid = @uid";
        command.Parameters.AddWithValue("@campaign", campaignId);
        command.Parameters.AddWithValue("@uid", uid);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            taken.Add(reader.GetString(0));
        return taken;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        // Unlike the journal mode, this setting belongs to the connection and is not stored in the
        // file, so it is repeated at every open.
        await ExecuteAsync(connection, "PRAGMA synchronous=FULL", cancellationToken);
        return connection;
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
