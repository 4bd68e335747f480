using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace SiteServer.Storage;

/// <summary>
/// The one writer of a SQLite file. Writes queued while a commit is under way are run together in
/// the next transaction, so concurrent writers share one commit and one sync instead of paying
/// one each; every write completes only after the commit that holds it, so nothing acknowledged
/// can be lost. A write that fails (a constraint, say) fails alone; a failed commit fails the batch.
/// </summary>
public sealed class SqliteGroupCommit : IAsyncDisposable
{
    /// <summary>Writes per transaction at most, so one commit cannot hold the file for long.</summary>
    public const int MaxBatch = 512;

    private readonly Channel<Write> _queue = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string _connectionString;
    private readonly Task _loop;

    public SqliteGroupCommit(string connectionString)
    {
        _connectionString = connectionString;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>
    /// Runs one statement in the next transaction: the first column of the first row when
    /// <paramref name="scalar"/> is set, else the number of rows changed.
    /// </summary>
    public Task<long> ExecuteAsync(string sql, Action<SqliteCommand> bind, bool scalar, CancellationToken cancellationToken = default)
    {
        var write = new Write(sql, bind, scalar, new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(write), this);
        // A caller that gives up still has its write committed; it just stops waiting for it.
        return write.Done.Task.WaitAsync(cancellationToken);
    }

    /// <summary>
    /// Takes no more writes, commits every one already queued (each still gets its answer), then closes
    /// the file's pooled connections: a writer that is gone holds no handle on it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        SqliteFiles.ReleasePool(_connectionString);
    }

    private async Task RunAsync()
    {
        var batch = new List<Write>(MaxBatch);
        SqliteConnection? connection = null;
        // Prepared once per connection and text, bound again for each write.
        var commands = new Dictionary<string, SqliteCommand>(StringComparer.Ordinal);
        try
        {
            while (await _queue.Reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var write)) batch.Add(write);
                try
                {
                    connection ??= await OpenAsync();
                    await CommitAsync(connection, commands, batch);
                }
                catch (Exception e)
                {
                    foreach (var write in batch) write.Done.TrySetException(e);
                    // The connection may be in any state after a failed commit: start afresh.
                    await CloseAsync(connection, commands);
                    connection = null;
                }
            }
        }
        finally
        {
            await CloseAsync(connection, commands);
        }
    }

    private static async Task CloseAsync(SqliteConnection? connection, Dictionary<string, SqliteCommand> commands)
    {
        foreach (var command in commands.Values) await command.DisposeAsync();
        commands.Clear();
        if (connection is not null) await connection.DisposeAsync();
    }

    private static async Task CommitAsync(SqliteConnection connection, Dictionary<string, SqliteCommand> commands, List<Write> batch)
    {
        var results = new long?[batch.Count];
        var failures = new Exception?[batch.Count];
        await using (var transaction = (SqliteTransaction)await connection.BeginTransactionAsync())
        {
            for (var i = 0; i < batch.Count; i++)
            {
                try
                {
                    if (!commands.TryGetValue(batch[i].Sql, out var command))
                    {
                        command = connection.CreateCommand();
                        command.CommandText = batch[i].Sql;
                        commands[batch[i].Sql] = command;
                    }
                    command.Transaction = transaction;
                    command.Parameters.Clear();
                    batch[i].Bind(command);
                    results[i] = batch[i].Scalar
                        ? Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture)
                        : await command.ExecuteNonQueryAsync();
                }
                catch (SqliteException e) when (e.SqliteErrorCode == 19) // SQLITE_CONSTRAINT: this statement only
                {
                    failures[i] = e;
                }
            }
            await transaction.CommitAsync();
        }
        for (var i = 0; i < batch.Count; i++)
        {
            if (failures[i] is { } failure) batch[i].Done.TrySetException(failure);
            else batch[i].Done.TrySetResult(results[i]!.Value);
        }
    }

    private async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // Full sync: a commit is on disk before any write in it is acknowledged.
        command.CommandText = "PRAGMA synchronous=FULL";
        await command.ExecuteNonQueryAsync();
        return connection;
    }

    private sealed record Write(string Sql, Action<SqliteCommand> Bind, bool Scalar, TaskCompletionSource<long> Done);
}
