using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Engine.Tasks;

/// <summary>
/// The synchronization context of the engine's main thread. Post from any thread queues the callback;
/// the host runs the queue at the start of every frame, so <c>await</c> continuations land on the main
/// thread. Send on the main thread runs inline; from another thread it waits for the next pump.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<WorkItem> _queue = new();
    private volatile bool _closed;

    public MainThreadContext(int mainThreadId)
    {
        MainThreadId = mainThreadId;
    }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue(new WorkItem(d, state, null));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }
        if (_closed)
            throw new ObjectDisposedException(nameof(MainThreadContext), "The engine host has shut down.");
        using var waiter = new SendWaiter();
        _queue.Enqueue(new WorkItem(d, state, waiter));
        waiter.Done.Wait();
        waiter.Failure?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the callbacks queued before this call; callbacks they post wait for the next pump. Returns how many ran.</summary>
    public int Pump()
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            ran++;
            Run(item);
        }
        return ran;
    }

    /// <summary>Stops accepting blocking sends and fails the ones still waiting (host shutdown).</summary>
    internal void Close()
    {
        _closed = true;
        while (_queue.TryDequeue(out var item))
        {
            if (item.Waiter is { } waiter)
            {
                waiter.Failure = ExceptionDispatchInfo.Capture(new ObjectDisposedException(nameof(MainThreadContext), "The engine host has shut down."));
                waiter.Done.Set();
            }
        }
    }

    private static void Run(WorkItem item)
    {
        try
        {
            item.Callback(item.State);
        }
        catch (Exception ex)
        {
            if (item.Waiter is { } sender)
                sender.Failure = ExceptionDispatchInfo.Capture(ex);
            else
                Log.Exception(ex, "A callback posted to the main thread threw");
        }
        finally
        {
            item.Waiter?.Done.Set();
        }
    }

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State, SendWaiter? Waiter);

    private sealed class SendWaiter : IDisposable
    {
        public ManualResetEventSlim Done { get; } = new(false);

        public ExceptionDispatchInfo? Failure { get; set; }

        public void Dispose() => Done.Dispose();
    }
}
