/*
 * Checks that CoroutineManager runs a started routine over stepped frames with its single instance
 * as the owner, and that CreateTask merely wraps a routine.
 */
using System.Collections;
using Engine;
using Quolm.Common;

namespace Module.Tests.Common;

public sealed class CoroutineManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// With a count of 3 the iterator needs four MoveNext calls to finish: three record a frame and
    /// yield, the fourth leaves the loop.
    /// </summary>
    private static IEnumerator CountFrames(List<int> frames, int count)
    {
        for (var i = 0; i < count; i++)
        {
            frames.Add(Time.frameCount);
            yield return null;
        }
    }

    [Fact]
    public void Start_runs_the_routine_across_frames_on_the_single_manager()
    {
        var frames = new List<int>();

        var task = CoroutineManager.Start(CountFrames(frames, 3));
        _engine.Host.StepFrames(3);

        Assert.True(task.IsDone);
        Assert.Equal(3, frames.Count);
        Assert.Equal(3, frames.Distinct().Count());
        Assert.Same(CoroutineManager.Instance, task.Owner);
    }

    [Fact]
    public void CreateTask_wraps_the_routine_without_running_it()
    {
        var frames = new List<int>();
        var routine = CountFrames(frames, 1);

        var state = CoroutineManager.CreateTask(routine);
        _engine.Host.StepFrames(2);

        Assert.Same(routine, state.routine);
        // An iterator's body runs only on MoveNext, so the list stays empty through both frames as
        // long as nothing starts the routine.
        Assert.Empty(frames);
    }
}
