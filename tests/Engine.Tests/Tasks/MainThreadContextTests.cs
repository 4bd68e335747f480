/*
 * Tests how work gets back to the engine's main thread through Host.Context, the host's
 * synchronization context. The test thread plays the main thread: callbacks posted or sent from
 * workers wait in a queue until that thread steps a frame, which runs them in the MainThreadPump
 * phase. Tests that depend on a worker's progress step through PumpUntil, since the number of
 * frames needed is not fixed.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Tasks;

public class MainThreadContextTests : HostedTest
{
    /// <summary>Steps frames until <paramref name="done"/> holds; bounded so a broken context fails instead of hanging.</summary>
    private void PumpUntil(Func<bool> done)
    {
        // Up to 500 rounds with a sleep of 2 ms give a worker about a second or more to finish.
        // The second check of the condition skips the sleep once the frame has met it.
        for (var i = 0; i < 500 && !done(); i++)
        {
            Host.StepFrame();
            if (!done())
                Thread.Sleep(2);
        }
        Assert.True(done(), "the condition was not reached while pumping frames");
    }

    [Fact]
    public void Await_after_Task_Run_continues_on_the_main_thread_in_a_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? workerThread = null;
        int? continuationThread = null;
        FramePhase? continuationPhase = null;

        // The worker waits for the gate so the await below really suspends (a task already finished
        // would continue inline, never reaching the context).
        using var gate = new ManualResetEventSlim();

        async Task Work()
        {
            await Task.Run(() =>
            {
                gate.Wait();
                workerThread = Environment.CurrentManagedThreadId;
            });
            continuationThread = Environment.CurrentManagedThreadId;
            continuationPhase = Host.Phase;
        }

        var work = Work();
        gate.Set();
        PumpUntil(() => work.IsCompleted);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, continuationThread);
        // The phase shows that the continuation ran inside a frame's pump, which the thread id
        // alone would not prove.
        Assert.Equal(FramePhase.MainThreadPump, continuationPhase);
    }

    [Fact]
    public void Post_from_a_worker_waits_for_the_next_pump()
    {
        var context = Host.Context;
        var ran = 0;
        var worker = new Thread(() => context.Post(_ => Interlocked.Increment(ref ran), null));
        worker.Start();
        // After the join the post has surely happened, so the zero below means the callback is
        // waiting and not that the worker is late.
        worker.Join();
        Assert.Equal(0, ran);
        Assert.Equal(1, context.PendingCount);
        Host.StepFrame();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Callbacks_posted_while_pumping_run_in_the_next_frame()
    {
        var context = Host.Context;
        var frames = new List<int>();
        context.Post(_ =>
        {
            frames.Add(Time.frameCount);
            // Posted while the queue is being drained. It runs in frame 2, so a callback that
            // keeps posting itself cannot stop a frame from ending.
            context.Post(_ => frames.Add(Time.frameCount), null);
        }, null);
        Host.StepFrames(2);
        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void Send_runs_inline_on_the_main_thread_and_blocks_a_worker_until_pumped()
    {
        var context = Host.Context;
        var inline = false;
        context.Send(_ => inline = true, null);
        Assert.True(inline);

        int? sentOn = null;
        var worker = Task.Run(() => context.Send(_ => sentOn = Environment.CurrentManagedThreadId, null));
        // Send holds the worker until the callback has run here. Blocking on the worker without
        // stepping frames would deadlock.
        PumpUntil(() => worker.IsCompleted);
        Assert.Equal(Environment.CurrentManagedThreadId, sentOn);
    }

    [Fact]
    public void A_throwing_posted_callback_is_logged_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        var recorder = Recorder(new SceneObject("A"));
        Host.Context.Post(_ => throw new InvalidOperationException("posted broke"), null);
        Host.StepFrame();
        // The update still happened in the only frame stepped, so the exception did not escape the
        // pump.
        Assert.Equal(1, recorder.Updates);
        Assert.True(log.Contains("posted broke", LogLevel.Error));
    }

    [Fact]
    public void A_host_installs_its_context_on_the_creating_thread_and_restores_the_previous_one()
    {
        // Creating the host replaces the thread's current context, so the earlier one must be read
        // first to compare it after Dispose.
        var previous = SynchronizationContext.Current;
        var host = EngineHost.CreateHeadless();
        Assert.Same(host.Context, SynchronizationContext.Current);
        Assert.Same(host, EngineHost.Current);
        host.Dispose();
        Assert.Same(previous, SynchronizationContext.Current);
    }
}
