/*
 * Checks that the budget clock counts the CPU time of the calling thread, not wall time: a 200 ms
 * sleep may cost at most 50 ms, while a spinning loop must reach 20 ms.
 */
using System.Diagnostics;
using SiteServer.Localization.Budget;

namespace SiteServer.Tests.Localization;

public sealed class ThreadCpuClockTests
{
    [Fact]
    public void A_sleeping_thread_uses_no_budget_and_a_busy_one_does()
    {
        Assert.True(ThreadCpuClock.MeasuresCpuTime || !OperatingSystem.IsLinux(), "Linux gives every thread its CPU clock");
        if (!ThreadCpuClock.MeasuresCpuTime) return;
        var clock = ThreadCpuClock.Instance;

        long before = clock.GetTimestamp();
        Thread.Sleep(200);
        var asleep = clock.GetElapsedTime(before);
        Assert.True(asleep < TimeSpan.FromMilliseconds(50), $"{asleep.TotalMilliseconds} ms of CPU while asleep");

        before = clock.GetTimestamp();
        var wall = Stopwatch.StartNew();
        // The failure message prints this sum; the 30 s wall limit ends the loop if the CPU clock
        // never moves.
        double sink = 0;
        while (clock.GetElapsedTime(before) < TimeSpan.FromMilliseconds(20) && wall.Elapsed < TimeSpan.FromSeconds(30)) sink += Math.Sqrt(sink + 1);
        Assert.True(clock.GetElapsedTime(before) >= TimeSpan.FromMilliseconds(20), $"the CPU clock stood still while the thread worked ({sink})");
    }
}
