/*
 * Keeps wall comments in PostgreSQL, with one data source whose connection pool the operations
 * share. Single posts are handed to the group insert, whose background writers hold pooled
 * connections between batches; schema set-up, opening comments and reads borrow a connection per
 * call. InitializeAsync has to succeed on the database before the rest is used, because the other
 * statements expect its tables. Disposing ends the writers first, then the pool.
 */
using Npgsql;

namespace SiteServer.Storage;

/// <summary>
/// Comments in PostgreSQL; several server instances may share one database. Every insert sends
/// a change notice naming its wall (<see cref="PostgresChangeNotices"/>) when it commits;
/// concurrent inserts share transactions (<see cref="PostgresGroupInsert"/>).
/// </summary>
public sealed class PostgresCommentStore : ICommentStore
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly PostgresGroupInsert _inserts;

    public PostgresCommentStore(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
        // This starts the writer tasks at once, but a writer opens its connection when its first
        // batch arrives, so the store can be built before the schema exists.
        _inserts = new PostgresGroupInsert(_dataSource);
    }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Two instances starting together must not both create the table; the lock serializes them.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // The lock belongs to the transaction, so commit or rollback releases it, and it must come
        // before the CREATE statements it guards. The key has to be the same in every instance;
        // the request-id set-up uses 734922, so the two don't wait for each other.
        await Execute(connection, "SELECT pg_advisory_xact_lock(734921)", cancellationToken);
        await Execute(connection, CommentSql.CreateTable("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"), cancellationToken);
        await Execute(connection, CommentSql.Index, cancellationToken);
        await Execute(connection, OpeningComments.CreateTable, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Cancelling ends the caller's wait, not the insert: a comment already queued can still be
    /// stored.
    /// </summary>
    public Task<long> AddAsync(NewComment comment, CancellationToken cancellationToken = default) =>
        _inserts.AddAsync(comment, cancellationToken);

    public async Task<int> AddOpeningCommentsAsync(string screenId, IReadOnlyList<NewComment> comments, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        int stored = await OpeningComments.AddAsync(connection, transaction, screenId, comments, cancellationToken);
        if (stored > 0)
        {
            // Instances already serving this wall drop the feed they cached when this commits.
            await using var notify = new NpgsqlCommand("SELECT pg_notify('" + CommentSql.ChangeChannel + "', @screen_id)", connection, transaction);
            notify.Parameters.AddWithValue("screen_id", screenId);
            await notify.ExecuteNonQueryAsync(cancellationToken);
        }
        // Commit even when nothing was stored. For a wall that already holds 3 comments, the claim
        // row goes in, the count gives 3 and the result is 0; committing keeps the claim, so later
        // calls stop there.
        await transaction.CommitAsync(cancellationToken);
        return stored;
    }

    public async Task<IReadOnlyList<StoredComment>> GetNewestAsync(string screenId, int limit, CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand(CommentSql.Newest);
        command.Parameters.AddWithValue("screen_id", screenId);
        command.Parameters.AddWithValue("limit", limit);
        return await CommentParameters.ReadAllAsync(command, cancellationToken);
    }

    public async Task<long> CountAsync(string screenId, CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand(CommentSql.Count);
        command.Parameters.AddWithValue("screen_id", screenId);
        // PostgreSQL's count is a bigint, which arrives as a boxed long; a query yielding an int
        // would make this cast throw.
        return (long)(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    public async Task<IReadOnlySet<long>> ExistingIdsAsync(string screenId, CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand(CommentSql.Ids);
        command.Parameters.AddWithValue("screen_id", screenId);
        return await CommentParameters.ReadIdsAsync(command, cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        // The writers finish the queued posts and give back their connections here, so the data
        // source must still be open.
        await _inserts.DisposeAsync();
        await _dataSource.DisposeAsync();
    }

    /// <summary>
    /// No transaction is passed: Npgsql runs a command inside whatever transaction is open on its
    /// connection, which puts the set-up statements under the lock.
    /// </summary>
    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
