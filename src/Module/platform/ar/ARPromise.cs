using Engine.Tasks;

namespace Quolm.Platform.AR;

/// <summary>An answer of the AR framework that arrives in a later frame; a timed task yields it and then reads <see cref="result"/>.</summary>
public abstract class ARPromise<T> : CustomWait
{
    public abstract bool isDone { get; }

    /// <summary>The answer; only meaningful once <see cref="isDone"/>.</summary>
    public abstract T result { get; }

    public override bool KeepWaiting => !isDone;
}
