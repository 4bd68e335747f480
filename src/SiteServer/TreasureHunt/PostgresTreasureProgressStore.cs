/*
 * Keeps taken treasures in a PostgreSQL table, reached through one data source that lives as long
 * as the store. InitializeAsync has to succeed before the other methods are of use, since it
 * creates the table they query. TakeAsync inserts and TakenAsync reads, each on a connection
 * borrowed for that one command, and the table's primary key settles concurrent takes of the same
 * treasure.
 */
using Npgsql;

namespace SiteServer.TreasureHunt;

/// <summary>Taken treasures in PostgreSQL; several server instances may share one database.</summary>
public sealed class PostgresTreasureProgressStore(string connectionString, TimeProvider clock) : ITreasureProgressStore
{
    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(connectionString);

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Two instances starting together must not both create the table; the lock serializes them.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // The lock belongs to the transaction, so commit or rollback releases it and no unlock
        // call is needed. Instances exclude each other only while they all pass the same key.
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(734922)", connection))
            await lockCommand.ExecuteNonQueryAsync(cancellationToken);
        await using (var create = new NpgsqlCommand(TreasureSql.CreateTable, connection))
            await create.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<bool> TakeAsync(string campaignId, string uid, string treasureId, CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand(TreasureSql.Insert);
        command.Parameters.AddWithValue("campaign", campaignId);
        command.Parameters.AddWithValue("uid", uid);
        command.Parameters.AddWithValue("treasure", treasureId);
        command.Parameters.AddWithValue("at", clock.GetUtcNow().ToUnixTimeMilliseconds());
        // The insert skips an existing key, so a first take changes 1 row and gives true; a repeat
        // changes 0, gives false and leaves the first taken_at in place.
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    public async Task<IReadOnlySet<string>> TakenAsync(string campaignId, string uid, CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand(TreasureSql.Taken);
        command.Parameters.AddWithValue("campaign", campaignId);
        command.Parameters.AddWithValue("uid", uid);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            taken.Add(reader.GetString(0));
        return taken;
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
