/*
 * Tests routines written as IEnumerator and run as tasks owned by a behaviour: what each kind of
 * yielded wait does, nesting, stopping and failure. Most tests pass the Repeat iterator to
 * StartTask, step the Host and compare the frames in which the routine resumed. StartTask runs a
 * routine up to its first yield at once, and frame steps carry it on from there. Frames last 0.02
 * seconds, so one second is 50 frames, and tasks started before any step begin at frame 0.
 */
using System.Collections;
using Engine.Tasks;
using Engine.Tests.Core;

namespace Engine.Tests.Tasks;

public class TimedTaskTests : HostedTest
{
    private sealed class Runner : Behaviour
    {
        public int Count;
        public List<int> Frames { get; } = new();
        public Func<Runner, IEnumerator>? OnStart;

        /// <summary>
        /// Lets a test start a routine from inside a frame, where timing differs from a StartTask
        /// call made between frames.
        /// </summary>
        protected override void Start()
        {
            if (OnStart is not null)
                StartTask(OnStart(this));
        }
    }

    private Runner NewRunner(string name = "Runner") => new SceneObject(name).AddComponent<Runner>();

    /// <summary>
    /// Yields the same wait object each time and records after each resume, so Count is the number
    /// of finished waits and Frames tells when each ended. Like any iterator it does nothing until
    /// it is first advanced.
    /// </summary>
    private static IEnumerator Repeat(Runner r, object wait, int times)
    {
        for (var i = 0; i < times; i++)
        {
            yield return wait;
            r.Count++;
            r.Frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void Ten_waits_of_one_second_run_exactly_ten_times_in_ten_seconds()
    {
        var runner = NewRunner();
        runner.StartTask(Repeat(runner, new WaitSeconds(1f), 10));
        // 9.98 s is 499 frames, one short of the tenth wait; the next 0.02 s reaches frame 500.
        // Exact multiples of 50 show that no delay builds up from one wait to the next.
        Host.StepSeconds(9.98);
        Assert.Equal(9, runner.Count);
        Host.StepSeconds(0.02);
        Assert.Equal(10, runner.Count);
        Assert.Equal([50, 100, 150, 200, 250, 300, 350, 400, 450, 500], runner.Frames);
        Assert.Equal(0, Host.RunningTaskCount);
    }

    [Fact]
    public void One_cached_wait_serves_many_tasks_started_at_different_times()
    {
        var shared = new WaitSeconds(0.1f);
        var early = NewRunner("early");
        early.StartTask(Repeat(early, shared, 3));
        Host.StepFrames(2);
        var late = NewRunner("late");
        late.StartTask(Repeat(late, shared, 3));
        Host.StepSeconds(0.6);
        // A wait of 0.1 s is 5 frames. The early task counts from frame 0 and the late one from
        // frame 2, so the deadline has to be kept for each task and not in the shared wait object.
        Assert.Equal([5, 10, 15], early.Frames);
        Assert.Equal([7, 12, 17], late.Frames);
    }

    [Fact]
    public void Yield_null_resumes_next_frame_also_when_started_inside_a_frame()
    {
        var runner = NewRunner();
        runner.OnStart = r => Repeat(r, null!, 3);
        Host.StepFrames(5);
        // Start runs in frame 1 and takes the routine to its first yield. The null then resumes it
        // in frame 2, not later in frame 1.
        Assert.Equal([2, 3, 4], runner.Frames);
    }

    [Theory]
    [InlineData(0.5f, 100)]
    [InlineData(2f, 25)]
    public void WaitSeconds_follows_the_scaled_clock_and_WaitRealSeconds_does_not(float timeScale, int scaledFrame)
    {
        Time.timeScale = timeScale;
        var scaled = NewRunner("scaled");
        scaled.StartTask(Repeat(scaled, new WaitSeconds(1f), 1));
        var real = NewRunner("real");
        real.StartTask(Repeat(real, new WaitRealSeconds(1f), 1));
        // Two unscaled seconds are 100 frames. At scale 0.5 a scaled second takes 2 s and ends in
        // frame 100; at scale 2 it takes 0.5 s and ends in frame 25. The real wait ends in frame
        // 50 at both scales.
        Host.StepSeconds(2);
        Assert.Equal([scaledFrame], scaled.Frames);
        Assert.Equal([50], real.Frames);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_poll_once_a_frame()
    {
        var flag = false;
        var polls = 0;
        var until = NewRunner("until");
        until.StartTask(Repeat(until, new WaitUntil(() => { polls++; return flag; }), 1));
        var whileRunner = NewRunner("while");
        whileRunner.StartTask(Repeat(whileRunner, new WaitWhile(() => !flag), 1));
        Host.StepFrames(3);
        Assert.Equal(0, until.Count + whileRunner.Count);
        // Three polls for three frames: starting the task does not poll the condition, and no
        // frame polls it twice.
        Assert.Equal(3, polls);
        flag = true;
        Host.StepFrame();
        Assert.Equal([4], until.Frames);
        Assert.Equal([4], whileRunner.Frames);
    }

    /// <summary>
    /// Counts how often it is polled, because reading KeepWaiting changes its state. Countdown(3)
    /// goes to 2, 1 and 0, so the third poll ends the wait. An instance serves one wait only: once
    /// at zero it no longer holds a routine back.
    /// </summary>
    private sealed class Countdown(int frames) : CustomWait
    {
        private int _left = frames;

        public override bool KeepWaiting => --_left > 0;
    }

    [Fact]
    public void CustomWait_resumes_when_it_stops_waiting()
    {
        var runner = NewRunner();
        runner.StartTask(Repeat(runner, new Countdown(3), 1));
        Host.StepFrames(5);
        Assert.Equal([3], runner.Frames);
    }

    [Fact]
    public void Nested_routines_and_tasks_resume_the_parent_when_they_end()
    {
        var runner = NewRunner();
        var log = new List<string>();
        IEnumerator Child(string label)
        {
            log.Add($"{label} start {Time.frameCount}");
            yield return null;
            yield return null;
            log.Add($"{label} end {Time.frameCount}");
        }
        IEnumerator Parent()
        {
            yield return Child("nested");
            log.Add($"after nested {Time.frameCount}");
            yield return runner.StartTask(Child("task"));
            log.Add($"after task {Time.frameCount}");
        }
        runner.StartTask(Parent());
        Host.StepFrames(6);
        // The parent runs to its first yield inside StartTask, hence frame 0. A nested iterator
        // hands control back in the frame in which it ends, here 2. A child started as its own
        // task ends in frame 4, but the parent waiting on it resumes one frame later, in 5.
        Assert.Equal(["nested start 0", "nested end 2", "after nested 2", "task start 2", "task end 4", "after task 5"], log);
    }

    [Fact]
    public void A_system_task_resumes_the_routine_once_complete()
    {
        var runner = NewRunner();
        var source = new TaskCompletionSource();
        runner.StartTask(Repeat(runner, source.Task, 1));
        Host.StepFrames(3);
        Assert.Equal(0, runner.Count);
        // Completed between frames, so the routine resumes in the next step, frame 4, and not
        // inside SetResult.
        source.SetResult();
        Host.StepFrame();
        Assert.Equal([4], runner.Frames);
    }

    [Fact]
    public void WaitEndOfFrame_resumes_within_the_frame_and_again_in_the_next()
    {
        var runner = NewRunner();
        runner.StartTask(Repeat(runner, WaitEndOfFrame.Instance, 3));
        Host.StepFrames(3);
        // The first wait already ends in frame 1. Each further yield lasts until the end of the
        // following frame, so the routine cannot resume twice in one frame.
        Assert.Equal([1, 2, 3], runner.Frames);
    }

    [Fact]
    public void StopTask_and_StopAllTasks_end_tasks()
    {
        var runner = NewRunner();
        var first = runner.StartTask(HookRecorder.Forever());
        var second = runner.StartTask(HookRecorder.Forever());
        var third = runner.StartTask(HookRecorder.Forever());
        runner.StopTask(second);
        // StopTask marks the task as done at once, with no frame stepped in between.
        Assert.True(second.IsDone);
        Assert.False(first.IsDone);
        runner.StopAllTasks();
        Host.StepFrame();
        Assert.True(first.IsDone && third.IsDone);
        Assert.Equal(0, Host.RunningTaskCount);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Tasks_stop_when_their_owner_is_disabled_deactivated_or_destroyed(string how)
    {
        var runner = NewRunner();
        var task = runner.StartTask(Repeat(runner, null!, 100));
        Host.StepFrames(2);
        switch (how)
        {
            case "disable": runner.enabled = false; break;
            case "deactivate": runner.sceneObject.SetActive(false); break;
            default: EngineObject.Destroy(runner.sceneObject); break;
        }
        Host.StepFrames(3);
        Assert.True(task.IsDone);
        // Both frames before the switch resumed the routine, giving 2. Disabling and deactivating
        // stop it before it can resume again, while Destroy takes effect late enough to let it
        // resume once more, giving 3.
        Assert.Equal(how == "destroy" ? 3 : 2, runner.Count);
        // Turning the owner back on must not revive a stopped task, so the counts have to stay the
        // same after two more frames.
        runner.enabled = true;
        if (how == "deactivate")
            runner.sceneObject.SetActive(true);
        Host.StepFrames(2);
        Assert.Equal(how == "destroy" ? 3 : 2, runner.Count);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_without_stopping_others()
    {
        using var log = Log.Capture();
        var runner = NewRunner();
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var faulty = runner.StartTask(Faulty());
        runner.StartTask(Repeat(runner, null!, 3));
        Host.StepFrames(4);
        Assert.True(faulty.IsDone);
        // The faulty routine throws in frame 1. The other one still resumes in frames 1, 2 and 3,
        // so the exception ended only its own task.
        Assert.Equal(3, runner.Count);
        Assert.True(log.Contains("routine broke", LogLevel.Error));
    }

    [Fact]
    public void Starting_a_task_on_an_inactive_behaviour_is_refused_and_logged()
    {
        using var log = Log.Capture();
        var runner = NewRunner("Sleeper");
        runner.enabled = false;
        var task = runner.StartTask(HookRecorder.Forever());
        // A refused start still returns a task, one that is already done, so the caller can read
        // IsDone without a null check.
        Assert.True(task.IsDone);
        Assert.Equal(0, Host.RunningTaskCount);
        Assert.True(log.Contains("Sleeper", LogLevel.Error));
    }

    [Fact]
    public void A_routine_that_ends_before_its_first_yield_is_done_at_once()
    {
        var runner = NewRunner();
        static IEnumerator Empty()
        {
            yield break;
        }
        // No frame is stepped: StartTask itself runs the routine to its end, and the task is never
        // left counted as running.
        Assert.True(runner.StartTask(Empty()).IsDone);
        Assert.Equal(0, Host.RunningTaskCount);
    }
}
