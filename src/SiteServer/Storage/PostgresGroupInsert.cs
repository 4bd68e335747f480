using System.Threading.Channels;
using Npgsql;

namespace SiteServer.Storage;

/// <summary>
/// Comment inserts into PostgreSQL that share transactions: posts queued while a commit is under
/// way go together in the next one (one batch of statements, one commit, one sync), and each is
/// acknowledged only after that commit. Two writers take turns, so one batch is sent while the
/// other commits. A failed batch fails all its posts; none of them is acknowledged.
/// </summary>
public sealed class PostgresGroupInsert : IAsyncDisposable
{
    public const int MaxBatch = 256;
    private const int Writers = 2;

    private readonly NpgsqlDataSource _dataSource;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>();
    private readonly Task[] _writers;

    public PostgresGroupInsert(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
        _writers = Enumerable.Range(0, Writers).Select(_ => Task.Run(RunAsync)).ToArray();
    }

    public Task<long> AddAsync(NewComment comment, CancellationToken cancellationToken)
    {
        var pending = new Pending(comment, new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(pending), this);
        return pending.Done.Task.WaitAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var pending)) batch.Add(pending);
            if (batch.Count == 0) continue;
            try
            {
                var ids = await InsertAsync(batch);
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(ids[i]);
            }
            catch (Exception e)
            {
                foreach (var pending in batch) pending.Done.TrySetException(e);
            }
        }
    }

    private async Task<long[]> InsertAsync(List<Pending> batch)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var ids = new long[batch.Count];
        await using (var statements = new NpgsqlBatch(connection, transaction))
        {
            foreach (var pending in batch)
            {
                var statement = new NpgsqlBatchCommand(CommentSql.InsertAndNotify);
                foreach (var (name, value) in CommentParameters.Values(pending.Comment))
                    statement.Parameters.Add(new NpgsqlParameter(name, value));
                statements.BatchCommands.Add(statement);
            }
            await using var reader = await statements.ExecuteReaderAsync();
            for (var i = 0; i < batch.Count; i++)
            {
                if (!await reader.ReadAsync()) throw new InvalidOperationException("An insert answered no id.");
                ids[i] = reader.GetInt64(0);
                await reader.NextResultAsync();
            }
        }
        await transaction.CommitAsync();
        return ids;
    }

    private sealed record Pending(NewComment Comment, TaskCompletionSource<long> Done);
}
