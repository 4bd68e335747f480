using System.Collections;

namespace Engine.Tasks;

/// <summary>
/// A routine (an <see cref="IEnumerator"/>) run across frames on behalf of a behaviour. Yielding another
/// IEnumerator nests it on this task's stack; the task keeps the resume condition of its current yield.
/// </summary>
public sealed class TimedTask
{
    private IEnumerator[] _stack = new IEnumerator[2];

    internal TimedTask(Behaviour owner, EngineHost host)
    {
        Owner = owner;
        Host = host;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has ended, thrown, or been stopped.</summary>
    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;

    internal EngineHost Host { get; }

    internal int Depth { get; private set; }

    internal WaitKind Wait { get; set; }

    /// <summary>Frame in which the current yield happened; every wait but end-of-frame resumes in a later frame.</summary>
    internal int YieldFrame { get; set; }

    internal long ResumeTicks { get; set; }

    internal object? WaitTarget { get; set; }

    internal IEnumerator Top => _stack[Depth - 1];

    internal static TimedTask CreateFinished(Behaviour owner)
    {
        var host = owner.sceneObject.scene?.host ?? EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        return new TimedTask(owner, host) { IsDone = true };
    }

    internal void Push(IEnumerator routine)
    {
        if (Depth == _stack.Length)
            Array.Resize(ref _stack, Depth * 2);
        _stack[Depth++] = routine;
    }

    /// <summary>Pops the finished top routine; false when the stack is empty.</summary>
    internal bool Pop()
    {
        _stack[--Depth] = null!;
        return Depth > 0;
    }

    internal void MarkDone()
    {
        IsDone = true;
        WaitTarget = null;
        while (Depth > 0)
            _stack[--Depth] = null!;
    }
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    Custom,
    OtherTask,
    SystemTask,
}
