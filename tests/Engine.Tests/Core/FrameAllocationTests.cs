/*
 * Runs a thousand behaviours, each with an update and a waiting task, and compares the thread's
 * allocation counter before and after a run of frames. The counts kept by Ticker then prove that
 * the measured frames really did the work.
 */
using System.Collections;
using Engine.Tasks;

namespace Engine.Tests.Core;

/// <summary>An allocation check (not a timing test): a steady frame of a busy scene allocates nothing.</summary>
[Collection(nameof(Engine.Tests.Core.AllocationCheckCollection))]
public class FrameAllocationTests
{
    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Shared by all tickers, so a pass of the loop creates no new wait object.
        /// </summary>
        public static readonly WaitSeconds SharedWait = new(0.1f);

        public int Updates;
        public int Wakes;

        protected override void Start() => StartTask(Loop());

        protected override void Update() => Updates++;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return SharedWait;
                Wakes++;
            }
        }
    }

    [Fact]
    public void Steady_frames_of_a_thousand_ticking_objects_allocate_nothing()
    {
        using var host = EngineHost.CreateHeadless();
        var tickers = new Ticker[1000];
        for (var i = 0; i < tickers.Length; i++)
            tickers[i] = new SceneObject($"Ticker {i}").AddComponent<Ticker>();
        // Start, the tasks and the first three wakes happen here, outside the measured window.
        host.StepFrames(20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(100);
        // Taken before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(tickers, t => Assert.Equal(120, t.Updates));
        // Started at 0.02 s (frame 1), woken at 0.12, 0.22, ... up to 2.40 s (frame 120): 23 times.
        Assert.All(tickers, t => Assert.Equal(23, t.Wakes));
    }
}
