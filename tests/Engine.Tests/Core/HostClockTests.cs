/*
 * Checks how EngineHost turns a clock into frames and what the static Time members report for the
 * current host. Headless hosts are stepped by a fixed amount on a VirtualClock, while RunFrame
 * measures how far the clock has moved since the last frame. Tests create and dispose their own
 * host, because the choice of clock is part of what they test.
 */
using Engine.Timing;

namespace Engine.Tests.Core;

public class HostClockTests
{
    [Fact]
    public void Frames_advance_the_virtual_clock_by_exact_steps()
    {
        var clock = new VirtualClock();
        using var host = EngineHost.CreateHeadless(clock);
        host.StepFrames(50);
        Assert.Equal(TimeSpan.TicksPerSecond, clock.NowTicks);
        Assert.Equal(50, Time.frameCount);
        Assert.Equal(1f, Time.time);
        Assert.Equal(0.02f, Time.deltaTime);
        Assert.Equal(1f, Time.unscaledTime);
        Assert.Equal(1f, Time.realtimeSinceStartup);
    }

    /// <summary>
    /// With 0.02 s frames, the first 0.03 runs one frame and keeps 0.01; the second makes 0.04 and
    /// runs two, three in all. 0.019 alone never fills a frame.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0 }, 50)]
    [InlineData(new[] { 0.03, 0.03 }, 3)]
    [InlineData(new[] { 0.019 }, 0)]
    [InlineData(new[] { 0.01, 0.01, 0.01, 0.01 }, 2)]
    public void StepSeconds_runs_whole_frames_and_carries_the_remainder(double[] calls, int expectedFrames)
    {
        using var host = EngineHost.CreateHeadless();
        foreach (var seconds in calls)
            host.StepSeconds(seconds);
        Assert.Equal(expectedFrames, Time.frameCount);
    }

    [Fact]
    public void Time_scale_scales_time_and_delta_but_not_the_unscaled_clocks()
    {
        using var host = EngineHost.CreateHeadless();
        Time.timeScale = 0.5f;
        host.StepSeconds(1);
        Assert.Equal(0.5f, Time.time, 5);
        Assert.Equal(0.01f, Time.deltaTime, 6);
        Assert.Equal(1f, Time.unscaledTime, 5);
        Assert.Equal(0.02f, Time.unscaledDeltaTime, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
    }

    [Fact]
    public void Custom_frame_step_is_used_by_StepFrame()
    {
        var clock = new VirtualClock { FrameStep = TimeSpan.FromMilliseconds(50) };
        using var host = EngineHost.CreateHeadless(clock);
        // StepSeconds returns the number of frames it ran: 1 / 0.05 = 20.
        Assert.Equal(20, host.StepSeconds(1));
        Assert.Equal(0.05f, Time.deltaTime, 6);
    }

    /// <summary>
    /// A gap of 5 s is cut to a delta of 0.1 s, but realtimeSinceStartup still reports the full 5
    /// s.
    /// </summary>
    [Theory]
    [InlineData(0.03, 0.03)]
    [InlineData(5.0, 0.1)]
    public void RunFrame_takes_the_real_delta_clamped(double elapsed, double expectedDelta)
    {
        var clock = new VirtualClock();
        using var host = EngineHost.Create(clock);
        clock.AdvanceSeconds(elapsed);
        host.RunFrame();
        Assert.Equal((float)expectedDelta, Time.deltaTime, 6);
        Assert.Equal((float)elapsed, Time.realtimeSinceStartup, 5);
    }

    [Fact]
    public void Stepping_a_host_on_the_system_clock_is_refused()
    {
        using var host = EngineHost.Create();
        Assert.Throws<InvalidOperationException>(host.StepFrame);
        host.RunFrame();
        // Counts one frame, so the refused step left no trace in the counter.
        Assert.Equal(1, Time.frameCount);
    }

    [Fact]
    public void Frames_do_not_nest()
    {
        using var host = EngineHost.CreateHeadless();
        Exception? nested = null;
        // The exception is caught inside the stage callback, while the outer frame is still
        // running, so it reaches the assertion whatever the host does with failing stages.
        host.AddStage(FrameStage.Input, h => nested = Record.Exception(h.StepFrame));
        host.StepFrame();
        Assert.IsType<InvalidOperationException>(nested);
    }

    [Fact]
    public void Without_a_host_time_reads_zero()
    {
        // Start at -1 so that the zeros can only come from the thread.
        float time = -1;
        int frames = -1;
        Thread thread;
        // A new thread normally inherits the execution context of its creator; suppressing the
        // flow keeps ambient state from reaching it.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() => (time, frames) = (Time.time, Time.frameCount));
            thread.Start();
        }
        thread.Join();
        Assert.Equal(0f, time);
        Assert.Equal(0, frames);
    }

    [Fact]
    public void Parallel_hosts_keep_their_own_time()
    {
        using var outer = EngineHost.CreateHeadless();
        outer.StepFrames(3);
        var innerFrames = -1;
        // The context does flow here, so the inner host must take over on its own thread without
        // changing what the test thread reads afterwards.
        var thread = new Thread(() =>
        {
            using var host = EngineHost.CreateHeadless();
            host.StepFrames(7);
            innerFrames = Time.frameCount;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(7, innerFrames);
        Assert.Equal(3, Time.frameCount);
    }
}
