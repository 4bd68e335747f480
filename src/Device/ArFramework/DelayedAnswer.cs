using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>An answer that becomes available once the device's clock reaches a given time.</summary>
internal sealed class DelayedAnswer<T>(Func<double> clock, double readyAt, T answer) : ARPromise<T>
{
    public override bool isDone => clock() >= readyAt;

    public override T result => isDone ? answer : throw new InvalidOperationException("The answer has not arrived yet.");
}
