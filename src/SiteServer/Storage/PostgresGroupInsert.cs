using System.Threading.Channels;
using Npgsql;

namespace SiteServer.Storage;

/// <summary>
/// Comment inserts into PostgreSQL that share transactions: posts queued while a commit is under
/// way go together in the next one (one statement, one commit, one sync: <see cref="PostgresCommentBatch"/>),
/// and each is acknowledged only after that commit. Several writers take turns, so batches are
/// sent while others wait for their sync. A failed batch fails all its posts; none of them is acknowledged.
/// </summary>
public sealed class PostgresGroupInsert : IAsyncDisposable
{
    public const int MaxBatch = 256;
    public const int DefaultWriters = 4;

    private readonly NpgsqlDataSource _dataSource;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>();
    private readonly Task[] _writers;

    public PostgresGroupInsert(NpgsqlDataSource dataSource, int writers = DefaultWriters)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(writers, 1);
        _dataSource = dataSource;
        _writers = Enumerable.Range(0, writers).Select(_ => Task.Run(RunAsync)).ToArray();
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
        var comments = new List<NewComment>(MaxBatch);
        // Each writer keeps its connection (and the statement prepared on it) between batches.
        NpgsqlConnection? connection = null;
        try
        {
            while (await _queue.Reader.WaitToReadAsync())
            {
                batch.Clear();
                comments.Clear();
                while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var pending))
                {
                    batch.Add(pending);
                    comments.Add(pending.Comment);
                }
                if (batch.Count == 0) continue;
                try
                {
                    connection ??= await _dataSource.OpenConnectionAsync();
                    var ids = await PostgresCommentBatch.InsertAsync(connection, comments);
                    for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(ids[i]);
                }
                catch (Exception e)
                {
                    foreach (var pending in batch) pending.Done.TrySetException(e);
                    // Whether the connection is still sound is not known after a failure: start afresh.
                    if (connection is not null) await connection.DisposeAsync();
                    connection = null;
                }
            }
        }
        finally
        {
            if (connection is not null) await connection.DisposeAsync();
        }
    }

    private sealed record Pending(NewComment Comment, TaskCompletionSource<long> Done);
}
