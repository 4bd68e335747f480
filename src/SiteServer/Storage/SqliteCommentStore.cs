using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SiteServer.Storage;

/// <summary>
/// Comments in a SQLite file (WAL journal, full sync so an acknowledged comment survives a crash).
/// Posts go through one <see cref="SqliteGroupCommit"/>: SQLite has one writer at a time anyway,
/// and concurrent posts share a transaction and its sync, each acknowledged after its commit.
/// </summary>
public sealed class SqliteCommentStore(string databasePath) : ICommentStore
{
    private readonly string _connectionString = SqliteFiles.ConnectionString(databasePath);
    private readonly SqliteGroupCommit _writer = new(SqliteFiles.ConnectionString(databasePath));
    private volatile bool _disposed;

    public string DatabasePath => databasePath;

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await ExecuteAsync(connection, "PRAGMA journal_mode=WAL", cancellationToken);
        await ExecuteAsync(connection, CommentSql.CreateTable("INTEGER PRIMARY KEY AUTOINCREMENT"), cancellationToken);
        await ExecuteAsync(connection, CommentSql.Index, cancellationToken);
        await ExecuteAsync(connection, OpeningComments.CreateTable, cancellationToken);
    }

    public Task<long> AddAsync(NewComment comment, CancellationToken cancellationToken = default) =>
        _writer.ExecuteAsync(CommentSql.Insert, command => CommentParameters.Bind(command, comment), scalar: true, cancellationToken);

    public async Task<int> AddOpeningCommentsAsync(string screenId, IReadOnlyList<NewComment> comments, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // An immediate transaction takes the write lock up front: another process on the same file waits.
        await using var transaction = connection.BeginTransaction(deferred: false);
        int stored = await OpeningComments.AddAsync(connection, transaction, screenId, comments, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return stored;
    }

    public async Task<IReadOnlyList<StoredComment>> GetNewestAsync(string screenId, int limit, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = CommentSql.Newest;
        command.Parameters.AddWithValue("@screen_id", screenId);
        command.Parameters.AddWithValue("@limit", limit);
        return await CommentParameters.ReadAllAsync(command, cancellationToken);
    }

    public async Task<long> CountAsync(string screenId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = CommentSql.Count;
        command.Parameters.AddWithValue("@screen_id", screenId);
        return (long)(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    public async Task<IReadOnlySet<long>> ExistingIdsAsync(string screenId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = CommentSql.Ids;
        command.Parameters.AddWithValue("@screen_id", screenId);
        return await CommentParameters.ReadIdsAsync(command, cancellationToken);
    }

    /// <summary>
    /// Commits the posts still queued, then closes the file's pooled connections: the writer shares the
    /// reads' connection string, so its release empties their pool too (a read still open is discarded when it closes).
    /// </summary>
    public ValueTask DisposeAsync()
    {
        _disposed = true;
        return _writer.DisposeAsync();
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

    private static async Task ExecuteAsync(DbConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
