using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SiteServer.Storage;

/// <summary>
/// Comments in a SQLite file (WAL journal, full sync so an acknowledged comment survives a crash).
/// Writes are serialized in-process: SQLite has one writer at a time anyway, and queuing here
/// avoids busy retries between our own connections.
/// </summary>
public sealed class SqliteCommentStore(string databasePath) : ICommentStore
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();
    private readonly SemaphoreSlim _writer = new(1, 1);

    public string DatabasePath => databasePath;

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await ExecuteAsync(connection, "PRAGMA journal_mode=WAL", cancellationToken);
        await ExecuteAsync(connection, CommentSql.CreateTable("INTEGER PRIMARY KEY AUTOINCREMENT"), cancellationToken);
        await ExecuteAsync(connection, CommentSql.Index, cancellationToken);
    }

    public async Task<long> AddAsync(NewComment comment, CancellationToken cancellationToken = default)
    {
        await _writer.WaitAsync(cancellationToken);
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = CommentSql.Insert;
            CommentParameters.Bind(command, comment);
            return (long)(await command.ExecuteScalarAsync(cancellationToken))!;
        }
        finally
        {
            _writer.Release();
        }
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

    public ValueTask DisposeAsync()
    {
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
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
