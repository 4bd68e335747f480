using Microsoft.Data.Sqlite;
using SiteServer.Security;

namespace SiteServer.Storage;

/// <summary>
/// Signed request ids in a SQLite file of the data folder, so a replay is refused after a restart
/// too. Registrations share commits through <see cref="SqliteGroupCommit"/>.
/// </summary>
public sealed class SqliteRequestIdStore(string databasePath, TimeSpan window, TimeProvider clock) : IRequestIdStore, IAsyncDisposable
{
    private readonly SqliteGroupCommit _writer = new(SqliteFiles.ConnectionString(databasePath));
    private readonly PurgeSchedule _purge = new(clock);

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await SqliteFiles.ExecuteAsync(databasePath, ["PRAGMA journal_mode=WAL", RequestIdSql.CreateTable, RequestIdSql.Index], cancellationToken);
    }

    public async Task<ReplayCheck> TryRegisterAsync(string requestId, CancellationToken cancellationToken = default)
    {
        if (_purge.IsDue(out var now))
            await _writer.ExecuteAsync(RequestIdSql.ForgetExpired, c => c.Parameters.AddWithValue("@now", now.ToUnixTimeMilliseconds()), scalar: false, cancellationToken);
        var changed = await _writer.ExecuteAsync(RequestIdSql.Register, command =>
        {
            command.Parameters.AddWithValue("@id", requestId);
            command.Parameters.AddWithValue("@expires_at", (now + window).ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("@now", now.ToUnixTimeMilliseconds());
        }, scalar: false, cancellationToken);
        return changed == 1 ? ReplayCheck.Fresh : ReplayCheck.Replayed;
    }

    /// <summary>Commits the registrations still queued, then closes the file's pooled connections.</summary>
    public ValueTask DisposeAsync() => _writer.DisposeAsync();
}
