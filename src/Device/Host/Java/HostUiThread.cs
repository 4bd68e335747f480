using System.Collections.Concurrent;
using Engine;

namespace Device.Host.Java;

/// <summary>
/// The host application's UI thread: the Java side reports listener callbacks from here, never from the engine's main
/// thread. Work runs one item at a time in the order posted; a failing item is logged and the thread goes on.
/// </summary>
public sealed class HostUiThread : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private readonly object _gate = new();
    private int _outstanding;

    public HostUiThread(string name = "host-ui")
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == _thread;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
            _outstanding++;
        _queue.Add(action);
    }

    /// <summary>Blocks until everything posted so far (and what it posted in turn) has run.</summary>
    public void WaitUntilIdle()
    {
        if (IsCurrent)
            throw new InvalidOperationException("The host UI thread cannot wait for itself.");
        lock (_gate)
        {
            while (_outstanding > 0)
                Monitor.Wait(_gate);
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (!IsCurrent)
            _thread.Join();
        _queue.Dispose();
    }

    private void Run()
    {
        foreach (var action in _queue.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            finally
            {
                lock (_gate)
                {
                    _outstanding--;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
