using Engine;
using Engine.Timing;

namespace TestSupport;

/// <summary>
/// A headless engine host on a virtual clock, with the data, cache and pictures folders in a temporary root for the
/// test's async flow, so no test reads or writes the user's own folders.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly TemporaryStorage? _temporary;
    private readonly IDisposable _storage;

    /// <param name="root">Folder to keep the storage under (kept on dispose); default: a new temporary one, deleted on dispose.</param>
    public TestEngine(string? root = null, VirtualClock? clock = null)
    {
        if (root is null)
        {
            _temporary = new TemporaryStorage();
            _storage = _temporary;
            Root = _temporary.Root;
        }
        else
        {
            _storage = StoragePaths.OverrideUnder(root);
            Root = root;
        }
        Host = EngineHost.CreateHeadless(clock ?? new VirtualClock());
    }

    public EngineHost Host { get; }

    /// <summary>The folder the data ("data"), cache ("cache") and pictures ("pictures") folders lie in.</summary>
    public string Root { get; }

    /// <summary>
    /// Runs <paramref name="action"/> as main-thread code runs between frames: with the host's
    /// synchronization context, so completions of what it starts come back through the frame pump.
    /// </summary>
    public void OnMainThread(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.Context);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, waiting between frames for work posted to the
    /// main thread (a network completion). Bounded: fails after <paramref name="maxFrames"/> frames.
    /// </summary>
    public void PumpUntil(Func<bool> done, int maxFrames = 200)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            Host.StepFrame();
            if (done())
                return;
            SpinWait.SpinUntil(() => Host.Context.PendingCount > 0, TimeSpan.FromSeconds(1));
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    public void Dispose()
    {
        Host.Dispose();
        _storage.Dispose();
    }
}
