using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SiteServer.Localization.Budget;

/// <summary>
/// Time stamps of the CPU time the calling thread has used (Linux: CLOCK_THREAD_CPUTIME_ID;
/// elsewhere the wall clock). A locate runs on one thread from start to end, so its budget is
/// measured in the work it does, not in how long a busy machine keeps it waiting: on a loaded
/// server an ordinary view is not given up because other requests took the cores.
/// </summary>
public sealed partial class ThreadCpuClock : TimeProvider
{
    public static readonly ThreadCpuClock Instance = new();

    private const int ClockThreadCpuTime = 3;
    private static readonly bool s_available = OperatingSystem.IsLinux() && TryRead(out _);

    private ThreadCpuClock()
    {
    }

    /// <summary>True when the stamps are the thread's CPU time (false: the wall clock stands in).</summary>
    public static bool MeasuresCpuTime => s_available;

    public override long TimestampFrequency => s_available ? 1_000_000_000 : Stopwatch.Frequency;

    public override long GetTimestamp() => s_available && TryRead(out long ns) ? ns : Stopwatch.GetTimestamp();

    private static bool TryRead(out long nanoseconds)
    {
        nanoseconds = 0;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var ts) != 0) return false;
            nanoseconds = ts.Seconds * 1_000_000_000 + ts.Nanoseconds;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clockId, out TimeSpec time);
}
