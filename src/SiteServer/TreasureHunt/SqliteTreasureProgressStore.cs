/*
 * Keeps taken treasures in a local SQLite file, opening a pooled connection for each call. Takes
 * pass one at a time through a semaphore, while reads skip it because WAL lets them run beside a
 * writer. InitializeAsync must run first, as it creates the table. Disposal raises a flag that
 * stops new connections, waits for the take in progress and then empties the pool.
 */
using Microsoft.Data.Sqlite;
using SiteServer.Storage;

namespace SiteServer.TreasureHunt;

/// <summary>Taken treasures in a SQLite file (WAL, full sync: a taken treasure that was answered survives a crash).</summary>
public sealed class SqliteTreasureProgressStore(string databasePath, TimeProvider clock) : ITreasureProgressStore
{
    private readonly string _connectionString = SqliteFiles.ConnectionString(databasePath);
    private readonly SemaphoreSlim _writer = new(1, 1);
    private volatile bool _disposed;

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // WAL mode is stored in the file, so setting it once here is enough; the synchronous
        // setting belongs to a connection and is therefore repeated in OpenAsync.
        await ExecuteAsync(connection, "PRAGMA journal_mode=WAL", cancellationToken);
        await ExecuteAsync(connection, TreasureSql.CreateTable, cancellationToken);
    }

    public async Task<bool> TakeAsync(string campaignId, string uid, string treasureId, CancellationToken cancellationToken = default)
    {
        // Waits outside the try: a cancelled wait has not entered the semaphore, so it must not
        // reach the Release in the finally.
        await _writer.WaitAsync(cancellationToken);
        try
        {
            // Opened only while holding the semaphore, and returned to the pool before the finally
            // releases it, so DisposeAsync finds no take's connection still out when it clears the
            // pool.
            await using var connection = await OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = TreasureSql.Insert;
            command.Parameters.AddWithValue("@campaign", campaignId);
            command.Parameters.AddWithValue("@uid", uid);
            command.Parameters.AddWithValue("@treasure", treasureId);
            command.Parameters.AddWithValue("@at", clock.GetUtcNow().ToUnixTimeMilliseconds());
            return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
        }
        finally
        {
            _writer.Release();
        }
    }

    public async Task<IReadOnlySet<string>> TakenAsync(string campaignId, string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = TreasureSql.Taken;
        command.Parameters.AddWithValue("@campaign", campaignId);
        command.Parameters.AddWithValue("@uid", uid);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            taken.Add(reader.GetString(0));
        return taken;
    }

    /// <summary>Lets a take under way finish its commit, then closes the file's pooled connections.</summary>
    public async ValueTask DisposeAsync()
    {
        // Set before the wait, so a take still queued behind the disposal gets the semaphore
        // afterwards, fails in OpenAsync with ObjectDisposedException and writes nothing.
        _disposed = true;
        await _writer.WaitAsync();
        try
        {
            SqliteFiles.ReleasePool(_connectionString);
        }
        finally
        {
            _writer.Release();
        }
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        // A disposed store opens no new connection: it would put the file back in the pool.
        ObjectDisposedException.ThrowIf(_disposed, this);
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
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
