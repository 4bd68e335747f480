using System.Collections.Concurrent;

namespace Engine.Tests.Net;

/// <summary>
/// A main-thread stand-in: posted callbacks queue up and run only when the test pumps, on the
/// test's own thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "SemaphoreSlim without a wait handle needs no disposal; posts may still arrive after a test ends")]
public sealed class PumpingSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);

    public int PumpingThreadId { get; } = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Release();
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("the main thread is never blocked on");

    /// <summary>Runs every queued callback; returns how many ran.</summary>
    public int Pump()
    {
        var ran = 0;
        while (_queue.TryDequeue(out var item))
        {
            _posted.Wait(0);
            item.Callback(item.State);
            ran++;
        }
        return ran;
    }

    /// <summary>Blocks until something has been posted (a safety limit, not a timing check).</summary>
    public void WaitForPost()
    {
        if (!_posted.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("nothing was posted to the main thread");
        _posted.Release();
    }

    /// <summary>Pumps until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition)
    {
        while (!condition())
        {
            WaitForPost();
            Pump();
        }
    }

    /// <summary>Runs the action with this context installed as the thread's current one.</summary>
    public void Run(Action action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            action();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
