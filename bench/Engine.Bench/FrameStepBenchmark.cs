/*
 * Fills a headless engine with 1,000 live objects once, then times single frames of it, so a
 * measurement holds the update calls and the stepping of the waiting tasks but no object creation.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine.Tasks;

namespace Engine.Bench;

/// <summary>One frame of a headless scene: 1,000 objects, each updating and running a task on one shared cached wait.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        for (var i = 0; i < 1000; i++)
            new SceneObject($"Ticker {i}").AddComponent<Ticker>();
        // These frames let the start-up work of the new objects happen before timing begins.
        _host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void StepFrame() => _host!.StepFrame();

    private sealed class Ticker : Behaviour
    {
        private static readonly WaitSeconds s_wait = new(0.1f);
        private int _updates;

        protected override void Start() => StartTask(Loop());

        protected override void Update() => _updates++;

        private static IEnumerator Loop()
        {
            // The loop never ends, so the number of running tasks does not fall as frames pass.
            while (true)
                yield return s_wait;
        }
    }
}
