/*
 * Decides whether a request id is new or a repeat within the window, using a table with one row
 * per id. InitializeAsync creates that table and must run first. TryRegisterAsync deletes expired
 * rows when a purge is due, then settles the answer with a single upsert, so no separate lookup
 * can race with it.
 */
using Npgsql;
using SiteServer.Security;

namespace SiteServer.Storage;

/// <summary>
/// Signed request ids in PostgreSQL: every server instance on the database refuses an id any of
/// them has accepted within the window, and a restart forgets none.
/// </summary>
public sealed class PostgresRequestIdStore(string connectionString, TimeSpan window, TimeProvider clock) : IRequestIdStore, IAsyncDisposable
{
    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(connectionString);
    private readonly PurgeSchedule _purge = new(clock);

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Instances starting together take turns creating the table.
        foreach (var sql in new[] { "SELECT pg_advisory_xact_lock(734922)", RequestIdSql.CreateTable, RequestIdSql.Index })
        {
            await using var command = new NpgsqlCommand(sql, connection, transaction);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<ReplayCheck> TryRegisterAsync(string requestId, CancellationToken cancellationToken = default)
    {
        // IsDue sets now even when it returns false, so purge and registration judge expiry by the
        // same instant.
        if (_purge.IsDue(out var now))
        {
            await using var purge = _dataSource.CreateCommand(RequestIdSql.ForgetExpired);
            purge.Parameters.AddWithValue("now", now.ToUnixTimeMilliseconds());
            await purge.ExecuteNonQueryAsync(cancellationToken);
        }
        await using var command = _dataSource.CreateCommand(RequestIdSql.Register);
        command.Parameters.AddWithValue("id", requestId);
        command.Parameters.AddWithValue("expires_at", (now + window).ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("now", now.ToUnixTimeMilliseconds());
        // With a 60-second window, an id registered at 0 ms expires at 60000. At 59000 the upsert
        // changes no row, so it is Replayed; at 60000 the row is taken over, one row changes, and
        // it is Fresh.
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1 ? ReplayCheck.Fresh : ReplayCheck.Replayed;
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
