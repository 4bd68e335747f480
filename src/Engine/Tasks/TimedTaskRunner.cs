/*
 * Drives each routine as a small state machine whose state lives on its TimedTask. Start registers
 * a task and steps it at once; Step runs the routine to its next yield and stores the wait;
 * RunFrame polls the waits, while RunEndOfFrame takes its tasks from a separate list. Finish marks
 * a task done, and Compact drops done tasks from the shared list, which must not happen while
 * RunFrame is walking it.
 */
using System.Collections;

namespace Engine.Tasks;

/// <summary>
/// Resumes the host's timed tasks. A task's first step runs inside StartTask; later steps run in the
/// frame's task phase (or its end-of-frame phase) once the condition of their last yield holds.
/// Tasks started during a phase wait for the next one. Nothing here allocates per frame.
/// </summary>
internal sealed class TimedTaskRunner
{
    private readonly EngineHost _host;
    private readonly List<TimedTask?> _tasks = new();
    private List<TimedTask> _endOfFrame = new();
    private List<TimedTask> _endOfFrameRunning = new();
    /// <summary>
    /// Number of done tasks still sitting in _tasks; Count subtracts it and Compact resets it.
    /// </summary>
    private int _finished;
    /// <summary>
    /// True while RunFrame walks _tasks by index. Finish then puts off compaction, which would
    /// shift entries under the loop and skip some.
    /// </summary>
    private bool _iterating;

    public TimedTaskRunner(EngineHost host)
    {
        _host = host;
    }

    public int Count => _tasks.Count - _finished;

    public TimedTask Start(Behaviour owner, IEnumerator routine)
    {
        var task = new TimedTask(owner, _host);
        task.Push(routine);
        (owner.Tasks ??= new List<TimedTask>(2)).Add(task);
        _tasks.Add(task);
        // Comes after both lists hold the task, because this step may already finish it and Finish
        // must find it there. A routine that never yields is returned with IsDone true.
        Step(task);
        return task;
    }

    public void Stop(TimedTask task)
    {
        if (task.IsDone)
            return;
        Finish(task);
    }

    public void StopAll(Behaviour owner)
    {
        var tasks = owner.Tasks;
        if (tasks is null)
            return;
        // Runs backwards because Finish removes the task from this same list: three tasks are
        // ended at indexes 2, 1, 0.
        for (var i = tasks.Count - 1; i >= 0; i--)
        {
            if (i < tasks.Count)
                Finish(tasks[i]);
        }
    }

    /// <summary>The task phase: resume every task whose wait is over.</summary>
    public void RunFrame()
    {
        var clock = _host.FrameClock;
        var frame = clock.FrameCount;
        var scaledNow = clock.TimeTicks;
        var realNow = clock.RealtimeTicks;
        _iterating = true;
        try
        {
            // With the count taken first, a task started inside the loop is appended beyond it:
            // with 3 entries, the new one lands at index 3 and is not visited.
            var count = _tasks.Count;
            for (var i = 0; i < count; i++)
            {
                var task = _tasks[i];
                // A task that yielded in frame 10 is skipped while the frame is still 10, so even
                // a zero-second wait lasts until frame 11.
                if (task is null || task.IsDone || task.YieldFrame >= frame)
                    continue;
                if (IsReady(task, scaledNow, realNow))
                    Step(task);
            }
        }
        finally
        {
            _iterating = false;
        }
        if (_finished > 0)
            Compact();
    }

    /// <summary>The end-of-frame phase: resume the tasks that yielded WaitEndOfFrame before it began.</summary>
    public void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
            return;
        (_endOfFrameRunning, _endOfFrame) = (_endOfFrame, _endOfFrameRunning);
        // Since the lists were swapped, a task that yields WaitEndOfFrame again joins the other
        // list, leaving this enumeration intact and the task waiting for the next phase.
        foreach (var task in _endOfFrameRunning)
        {
            // Stopping a task does not take it out of this list, so done ones are passed over
            // here.
            if (!task.IsDone && task.Wait == WaitKind.EndOfFrame)
                Step(task);
        }
        _endOfFrameRunning.Clear();
        if (_finished > 0 && !_iterating)
            Compact();
    }

    private bool IsReady(TimedTask task, long scaledNow, long realNow)
    {
        switch (task.Wait)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledTime:
                return scaledNow >= task.ResumeTicks;
            case WaitKind.RealTime:
                return realNow >= task.ResumeTicks;
            case WaitKind.Custom:
                try
                {
                    return !((CustomWait)task.WaitTarget!).KeepWaiting;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"A wait of a timed task of {Describe(task)} threw; the task ends");
                    Finish(task);
                    return false;
                }
            case WaitKind.OtherTask:
                // IsDone also holds for a task that threw or was stopped, so the waiting task
                // resumes then too.
                return ((TimedTask)task.WaitTarget!).IsDone;
            case WaitKind.SystemTask:
                // Also true for a faulted or cancelled Task; its exception is not rethrown here.
                return ((Task)task.WaitTarget!).IsCompleted;
            // Covers EndOfFrame, which RunEndOfFrame resumes instead.
            default:
                return false;
        }
    }

    /// <summary>Advances the routine to its next yield and records what it waits for.</summary>
    private void Step(TimedTask task)
    {
        var clock = _host.FrameClock;
        while (true)
        {
            var owner = task.Owner;
            // A disabled owner ends the task when its next step comes due; it is not paused.
            if (owner.IsDestroyed || !owner.isActiveAndEnabled)
            {
                Finish(task);
                return;
            }
            var routine = task.Top;
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"A timed task of {Describe(task)} threw; the task ends");
                Finish(task);
                return;
            }
            // The routine may have stopped its own task during MoveNext. The stack is then empty,
            // and Pop would index below zero.
            if (task.IsDone)
                return;
            if (!moved)
            {
                // When a nested routine ends, its parent continues in this same call, without
                // losing a frame.
                if (task.Pop())
                    continue;
                Finish(task);
                return;
            }

            task.YieldFrame = clock.FrameCount;
            task.WaitTarget = null;
            switch (routine.Current)
            {
                case null:
                    task.Wait = WaitKind.NextFrame;
                    return;
                case WaitSeconds wait:
                    task.Wait = WaitKind.ScaledTime;
                    // Counted from the clock at the yield: at 1000 ticks, a wait of 500 is due at
                    // 1500, so a frame at 1400 passes and one at 1510 resumes.
                    task.ResumeTicks = clock.TimeTicks + wait.Ticks;
                    return;
                case WaitRealSeconds wait:
                    task.Wait = WaitKind.RealTime;
                    task.ResumeTicks = clock.RealtimeTicks + wait.Ticks;
                    return;
                case WaitEndOfFrame:
                    task.Wait = WaitKind.EndOfFrame;
                    _endOfFrame.Add(task);
                    return;
                case CustomWait custom:
                    task.Wait = WaitKind.Custom;
                    task.WaitTarget = custom;
                    return;
                case TimedTask other:
                    task.Wait = WaitKind.OtherTask;
                    task.WaitTarget = other;
                    return;
                case Task systemTask:
                    task.Wait = WaitKind.SystemTask;
                    task.WaitTarget = systemTask;
                    return;
                case IEnumerator nested:
                    // The nested routine takes its first step in this loop, with its parent kept
                    // below it on the stack.
                    task.Push(nested);
                    continue;
                default:
                    task.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void Finish(TimedTask task)
    {
        // Keeps _finished from counting a task twice.
        if (task.IsDone)
            return;
        task.MarkDone();
        task.Owner.Tasks?.Remove(task);
        _finished++;
        if (!_iterating)
            Compact();
    }

    private void Compact()
    {
        // Packs live tasks forward in their start order: [A, done, C] becomes [A, C], and the one
        // leftover slot is cut off.
        var write = 0;
        for (var read = 0; read < _tasks.Count; read++)
        {
            var task = _tasks[read];
            if (task is null || task.IsDone)
                continue;
            _tasks[write++] = task;
        }
        _tasks.RemoveRange(write, _tasks.Count - write);
        _finished = 0;
    }

    private static string Describe(TimedTask task) => $"'{task.Owner.sceneObject.name}' ({task.Owner.GetType().Name})";
}
