namespace Engine.Timing;

/// <summary>
/// The host's frame timing: the scaled frame clock and the unscaled one, both in ticks so waits
/// computed from them are exact. Advanced once at the start of every frame.
/// </summary>
public sealed class FrameClock
{
    private readonly IClock _realClock;
    private readonly long _startTicks;
    private float _timeScale = 1f;

    internal FrameClock(IClock realClock)
    {
        _realClock = realClock;
        _startTicks = realClock.NowTicks;
        LastFrameRealTicks = _startTicks;
    }

    public int FrameCount { get; private set; }

    /// <summary>Scaled time at this frame, in ticks since start.</summary>
    public long TimeTicks { get; private set; }

    public long UnscaledTimeTicks { get; private set; }

    public long DeltaTicks { get; private set; }

    public long UnscaledDeltaTicks { get; private set; }

    /// <summary>Real time since the host started (read live, not per frame).</summary>
    public long RealtimeTicks => _realClock.NowTicks - _startTicks;

    internal long LastFrameRealTicks { get; private set; }

    internal IClock RealClock => _realClock;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            _timeScale = value;
        }
    }

    /// <summary>Moves both frame clocks by one frame of <paramref name="unscaledDeltaTicks"/>.</summary>
    internal void BeginFrame(long unscaledDeltaTicks, long realNowTicks)
    {
        FrameCount++;
        UnscaledDeltaTicks = unscaledDeltaTicks;
        DeltaTicks = _timeScale == 1f ? unscaledDeltaTicks : (long)Math.Round(unscaledDeltaTicks * (double)_timeScale);
        UnscaledTimeTicks += UnscaledDeltaTicks;
        TimeTicks += DeltaTicks;
        LastFrameRealTicks = realNowTicks;
    }

    internal static float ToSeconds(long ticks) => (float)((double)ticks / TimeSpan.TicksPerSecond);

    internal static double ToSecondsDouble(long ticks) => (double)ticks / TimeSpan.TicksPerSecond;
}
