using Engine.Tasks;
using Engine.Timing;

namespace Engine;

/// <summary>
/// Owns the scene, the clocks and the main-thread context, and runs frames:
/// main-thread pump, input stages, Start of new behaviours, Update, timed tasks and delayed calls,
/// LateUpdate, physics stages, end-of-frame tasks, rendering stages, deferred destruction.
/// </summary>
public sealed class EngineHost : IDisposable
{
    /// <summary>Longest frame delta <see cref="RunFrame"/> accepts, so a stall (debugger, suspend) does not jump time.</summary>
    public static readonly TimeSpan MaxFrameDelta = TimeSpan.FromSeconds(0.1);

    // Flows with the logical call context, so parallel tests each see their own host and worker tasks see their creator's.
    private static readonly AsyncLocal<EngineHost?> s_current = new();

    private readonly FrameStages _stages = new();
    private readonly SynchronizationContext? _previousContext;
    private long _pendingStepTicks;

    private EngineHost(IClock clock)
    {
        Clock = clock;
        FrameClock = new FrameClock(clock);
        Scene = new Scene(this);
        Tasks = new TimedTaskRunner(this);
        Calls = new DelayedCallRunner(this);
        DestroyQueue = new DestroyQueue(FrameClock);
        MainThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadContext(MainThreadId);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        s_current.Value = this;
    }

    /// <summary>The host of the current logical flow (set by the Create methods, cleared by Dispose).</summary>
    public static EngineHost? Current => s_current.Value;

    /// <summary>A host stepped by hand on a virtual clock (tests, tools). Installs its context on this thread.</summary>
    public static EngineHost CreateHeadless(VirtualClock? clock = null) => new(clock ?? new VirtualClock());

    /// <summary>A host for the real loop (<see cref="RunFrame"/>), on the system clock unless given another.</summary>
    public static EngineHost Create(IClock? clock = null) => new(clock ?? SystemClock.Instance);

    internal static EngineHost RequireCurrent()
        => Current ?? throw new InvalidOperationException("No engine host is running: create one with EngineHost.CreateHeadless() or EngineHost.Create().");

    public Scene Scene { get; }

    public IClock Clock { get; }

    /// <summary>The virtual clock when headless, else null.</summary>
    public VirtualClock? VirtualClock => Clock as VirtualClock;

    public FrameClock FrameClock { get; }

    public MainThreadContext Context { get; }

    public int MainThreadId { get; }

    public FramePhase Phase { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    public bool IsDisposed { get; private set; }

    internal TimedTaskRunner Tasks { get; }

    internal DelayedCallRunner Calls { get; }

    internal DestroyQueue DestroyQueue { get; }

    /// <summary>Number of timed tasks still running (diagnostics).</summary>
    public int RunningTaskCount => Tasks.Count;

    // --- extension points ----------------------------------------------------------------------

    public void AddStage(FrameStage stage, IFrameStage handler) => _stages.Add(stage, handler);

    /// <summary>Adds <paramref name="action"/> as a stage; keep the returned handle to remove it.</summary>
    public IFrameStage AddStage(FrameStage stage, Action<EngineHost> action)
    {
        var handler = FrameStages.FromAction(action);
        _stages.Add(stage, handler);
        return handler;
    }

    public bool RemoveStage(FrameStage stage, IFrameStage handler) => _stages.Remove(stage, handler);

    // --- stepping ------------------------------------------------------------------------------

    /// <summary>Advances the virtual clock by one frame step and runs one frame.</summary>
    public void StepFrame()
    {
        var clock = RequireVirtualClock();
        clock.Advance(clock.FrameStep);
        RunFrameCore(clock.FrameStep.Ticks);
    }

    public void StepFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++)
            StepFrame();
    }

    /// <summary>
    /// Runs as many whole frame steps as <paramref name="seconds"/> covers; a remainder shorter than a step
    /// is kept and counted by the next call, so repeated calls never lose time. Returns the frames run.
    /// </summary>
    public int StepSeconds(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds must be zero or positive.");
        var clock = RequireVirtualClock();
        var step = clock.FrameStep.Ticks;
        _pendingStepTicks += VirtualClock.SecondsToTicks(seconds);
        var frames = (int)(_pendingStepTicks / step);
        _pendingStepTicks -= frames * step;
        StepFrames(frames);
        return frames;
    }

    /// <summary>Runs one frame with the delta read from the clock since the last frame (clamped to <see cref="MaxFrameDelta"/>).</summary>
    public void RunFrame()
    {
        var delta = Clock.NowTicks - FrameClock.LastFrameRealTicks;
        delta = Math.Clamp(delta, 0, MaxFrameDelta.Ticks);
        RunFrameCore(delta);
    }

    /// <summary>Raises OnApplicationPause on every enabled, active behaviour.</summary>
    public void Pause(bool paused)
    {
        IsPaused = paused;
        RunOnMainContext(paused, static (host, value) => host.Scene.BroadcastPause(value));
    }

    /// <summary>Raises OnApplicationFocus on every enabled, active behaviour.</summary>
    public void Focus(bool focused)
    {
        IsFocused = focused;
        RunOnMainContext(focused, static (host, value) => host.Scene.BroadcastFocus(value));
    }

    private void RunFrameCore(long deltaTicks)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Phase != FramePhase.Idle)
            throw new InvalidOperationException("A frame is already running; frames do not nest.");
        var previousContext = SynchronizationContext.Current;
        var previousHost = s_current.Value;
        SynchronizationContext.SetSynchronizationContext(Context);
        if (!ReferenceEquals(previousHost, this))
            s_current.Value = this;
        try
        {
            FrameClock.BeginFrame(deltaTicks, Clock.NowTicks);

            Phase = FramePhase.MainThreadPump;
            Context.Pump();

            Phase = FramePhase.Input;
            _stages.Run(FrameStage.Input, this);

            Phase = FramePhase.Start;
            Scene.RunStarts();

            Phase = FramePhase.Update;
            Scene.RunUpdates();

            Phase = FramePhase.TimedTasks;
            Tasks.RunFrame();
            Calls.RunFrame();

            Phase = FramePhase.LateUpdate;
            Scene.RunLateUpdates();

            Phase = FramePhase.Physics;
            _stages.Run(FrameStage.Physics, this);

            Phase = FramePhase.EndOfFrame;
            Tasks.RunEndOfFrame();

            Phase = FramePhase.Rendering;
            _stages.Run(FrameStage.Rendering, this);

            Phase = FramePhase.Destruction;
            DestroyQueue.Flush();
        }
        finally
        {
            Phase = FramePhase.Idle;
            if (!ReferenceEquals(previousHost, this))
                s_current.Value = previousHost;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunOnMainContext(bool value, Action<EngineHost, bool> action)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            action(this, value);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private VirtualClock RequireVirtualClock()
        => Clock as VirtualClock ?? throw new InvalidOperationException("Stepping needs a host on a virtual clock (EngineHost.CreateHeadless).");

    /// <summary>Destroys the scene, fails pending blocking sends and restores the thread's previous context.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        try
        {
            Scene.DestroyAll();
        }
        finally
        {
            IsDisposed = true;
            Context.Close();
            if (ReferenceEquals(SynchronizationContext.Current, Context))
                SynchronizationContext.SetSynchronizationContext(_previousContext);
            if (ReferenceEquals(s_current.Value, this))
                s_current.Value = null;
        }
    }
}
