using System.Diagnostics;

namespace Engine.Timing;

/// <summary>The machine's monotonic clock (not the wall clock: it never jumps when the date is set).</summary>
public sealed class SystemClock : IClock
{
    public static SystemClock Instance { get; } = new();

    private static readonly double s_ticksPerStopwatchTick = (double)TimeSpan.TicksPerSecond / Stopwatch.Frequency;

    public long NowTicks => (long)(Stopwatch.GetTimestamp() * s_ticksPerStopwatchTick);
}
