using Engine;
using Engine.Timing;

namespace Module.Tests.Support;

/// <summary>A headless host on a virtual clock with its storage in a temporary folder.</summary>
public sealed class TestEngine : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("module-test-").FullName;
    private readonly IDisposable _storage;

    public TestEngine()
    {
        _storage = StoragePaths.OverrideUnder(_root);
        Host = EngineHost.CreateHeadless(new VirtualClock());
    }

    public EngineHost Host { get; }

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
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
