using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>An answer that becomes available once the device's clock reaches a given time.</summary>
internal sealed class DelayedAnswer<T>(Func<double> clock, double readyAt, T answer, Action? onArrival = null) : ARPromise<T>
{
    private Action? _onArrival = onArrival;

    public override bool isDone
    {
        get
        {
            if (clock() < readyAt)
                return false;
            // What the answer changes on the device happens when it arrives, not when it was asked for.
            Interlocked.Exchange(ref _onArrival, null)?.Invoke();
            return true;
        }
    }

    public override T result => isDone ? answer : throw new InvalidOperationException("The answer has not arrived yet.");
}
