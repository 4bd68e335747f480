/*
 * Tests calls that a behaviour schedules by method name: single and repeating runs, cancelling,
 * bad names, exceptions and the end at destruction. Each test adds a Caller to a new scene object,
 * schedules one of its methods by string and then steps the Host. Ping and FromBase write
 * Time.frameCount into lists, so the asserts can compare exact frames. The expected numbers rest
 * on a step of 0.02 seconds, 50 frames to the second.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Tasks;

public class DelayedCallTests : HostedTest
{
    private class Base : Behaviour
    {
        public List<int> BaseFrames { get; } = new();

        /// <summary>
        /// Private in the base class, so reflection over Caller alone does not return it; the
        /// lookup has to walk up the base types.
        /// </summary>
        private void FromBase() => BaseFrames.Add(Time.frameCount);
    }

    private sealed class Caller : Base
    {
        public List<int> Frames { get; } = new();
        public int Throws;

        private void Ping() => Frames.Add(Time.frameCount);

        public void WithArgument(int value) => Frames.Add(value);

        private void Boom()
        {
            // Counted before the throw, so every attempt shows even though none completes.
            Throws++;
            throw new InvalidOperationException("call broke");
        }
    }

    private Caller NewCaller() => new SceneObject("Caller").AddComponent<Caller>();

    [Fact]
    public void ScheduleCall_runs_a_private_method_once_after_the_delay()
    {
        var caller = NewCaller();
        caller.ScheduleCall("Ping", 0.5f);
        Assert.True(caller.IsCallScheduled("Ping"));
        Host.StepSeconds(2);
        // 0.5 s at 0.02 s a frame is frame 25. The 2 seconds stepped cover 100 frames, so a single
        // entry also proves that the call does not repeat.
        Assert.Equal([25], caller.Frames);
        Assert.False(caller.IsCallScheduled("Ping"));
    }

    [Fact]
    public void ScheduleRepeating_runs_at_each_interval_until_cancelled()
    {
        var caller = NewCaller();
        caller.ScheduleRepeating("Ping", 1f, 1f);
        Host.StepSeconds(10);
        Assert.Equal([50, 100, 150, 200, 250, 300, 350, 400, 450, 500], caller.Frames);
        caller.CancelCall("Ping");
        Host.StepSeconds(2);
        // Without the cancel, the 100 extra frames would have added entries at 550 and 600.
        Assert.Equal(10, caller.Frames.Count);
    }

    [Fact]
    public void CancelAllCalls_cancels_every_name()
    {
        var caller = NewCaller();
        caller.ScheduleCall("Ping", 0.1f);
        caller.ScheduleRepeating("FromBase", 0.1f, 0.1f);
        caller.CancelAllCalls();
        Host.StepSeconds(1);
        Assert.Empty(caller.Frames);
        Assert.Empty(caller.BaseFrames);
        Assert.False(caller.IsAnyCallScheduled());
    }

    [Fact]
    public void Private_methods_of_base_classes_are_found()
    {
        var caller = NewCaller();
        caller.ScheduleCall("FromBase", 0f);
        Host.StepFrame();
        // A zero delay does not run the method inside ScheduleCall; it waits for the next frame,
        // here frame 1.
        Assert.Equal([1], caller.BaseFrames);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("WithArgument")]
    public void Unknown_or_parameterised_names_log_an_error_and_schedule_nothing(string methodName)
    {
        using var log = Log.Capture();
        var caller = NewCaller();
        caller.ScheduleCall(methodName, 0f);
        Host.StepFrame();
        // The frame just stepped is enough to run a zero delay call, so empty Frames shows that
        // WithArgument was not invoked with a default value.
        Assert.False(caller.IsCallScheduled(methodName));
        Assert.Empty(caller.Frames);
        Assert.True(log.Contains(methodName, LogLevel.Error));
    }

    [Fact]
    public void A_throwing_call_is_logged_and_repeats_on()
    {
        using var log = Log.Capture();
        var caller = NewCaller();
        caller.ScheduleRepeating("Boom", 0f, 0.1f);
        Host.StepSeconds(0.5);
        // Due at 0, 0.1, ..., 0.5: frames 1, 5, 10, 15, 20, 25.
        Assert.Equal(6, caller.Throws);
        Assert.True(log.Contains("call broke", LogLevel.Error));
    }

    [Fact]
    public void Calls_keep_running_while_disabled_and_end_with_destruction()
    {
        var caller = NewCaller();
        caller.ScheduleRepeating("Ping", 0.1f, 0.1f);
        caller.enabled = false;
        Host.StepSeconds(0.2);
        // 0.2 s is 10 frames, with calls due in frames 5 and 10; disabling the caller held back
        // neither.
        Assert.Equal(2, caller.Frames.Count);
        EngineObject.Destroy(caller);
        Host.StepSeconds(1);
        Assert.Equal(2, caller.Frames.Count);
        Assert.False(caller.IsCallScheduled("Ping"));
    }

    [Fact]
    public void Negative_interval_is_rejected()
        => Assert.Throws<ArgumentOutOfRangeException>(() => NewCaller().ScheduleRepeating("Ping", 0f, -1f));
}
