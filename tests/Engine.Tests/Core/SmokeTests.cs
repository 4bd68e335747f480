/*
 * Runs a headless host from end to end, with one behaviour counting frames and a task counting
 * seconds. It creates and disposes its own host instead of using HostedTest.
 */
using System.Collections;
using Engine.Tasks;

namespace Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        public int Ticks;
        protected override void Update() => Updates++;
        public IEnumerator EverySecond()
        {
            // One wait object serves all ten rounds, so it has to start afresh each time it is
            // yielded.
            var wait = new WaitSeconds(1);
            for (var i = 0; i < 10; i++)
            {
                yield return wait;
                Ticks++;
            }
        }
    }

    [Fact]
    public void Frames_run_updates_and_tasks()
    {
        using var host = EngineHost.CreateHeadless();
        var counter = new SceneObject("c").AddComponent<Counter>();
        counter.StartTask(counter.EverySecond());
        host.StepSeconds(10);
        // 500 updates in 10 seconds means 50 frames a second, or 0.02 seconds a step.
        Assert.Equal(500, counter.Updates);
        Assert.Equal(10, counter.Ticks);
    }
}
