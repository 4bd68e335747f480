namespace Engine.Timing;

/// <summary>
/// A clock that moves only when told to. Time is an integer count of ticks, so stepping by a frame
/// step is exact: 50 steps of 20 ms are exactly one second.
/// </summary>
public sealed class VirtualClock : IClock
{
    public static readonly TimeSpan DefaultFrameStep = TimeSpan.FromMilliseconds(20);

    private long _nowTicks;
    private TimeSpan _frameStep = DefaultFrameStep;

    public VirtualClock(long startTicks = 0)
    {
        _nowTicks = startTicks;
    }

    public long NowTicks => Interlocked.Read(ref _nowTicks);

    public double NowSeconds => (double)NowTicks / TimeSpan.TicksPerSecond;

    /// <summary>How far one host frame step moves the clock.</summary>
    public TimeSpan FrameStep
    {
        get => _frameStep;
        set
        {
            if (value <= TimeSpan.Zero)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The frame step must be positive.");
            _frameStep = value;
        }
    }

    public void Advance(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "A clock does not go back.");
        Interlocked.Add(ref _nowTicks, delta.Ticks);
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromTicks(SecondsToTicks(seconds)));

    /// <summary>Seconds to ticks, rounded to the nearest tick (so 0.1 s is exactly 1,000,000 ticks).</summary>
    public static long SecondsToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}
