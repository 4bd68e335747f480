namespace Engine.Tasks;

/// <summary>
/// Base of the engine's wait instructions. Instances hold no per-use state (the task records when it
/// resumes), so one cached instance can be yielded by any number of tasks at once.
/// </summary>
public abstract class WaitInstruction
{
}

/// <summary>Resumes once the scaled frame clock (<see cref="Time.time"/>) has moved on by <see cref="seconds"/>.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds)
    {
        this.seconds = seconds;
        Ticks = Timing.VirtualClock.SecondsToTicks(seconds);
    }

    public float seconds { get; }

    internal long Ticks { get; }
}

/// <summary>Resumes once the real clock has moved on by <see cref="seconds"/> (ignores <see cref="Time.timeScale"/>).</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    public WaitRealSeconds(float seconds)
    {
        this.seconds = seconds;
        Ticks = Timing.VirtualClock.SecondsToTicks(seconds);
    }

    public float seconds { get; }

    internal long Ticks { get; }
}

/// <summary>Resumes at the end of the frame, after LateUpdate and the physics step, before rendering.</summary>
public sealed class WaitEndOfFrame : WaitInstruction
{
    public static WaitEndOfFrame Instance { get; } = new();
}

/// <summary>A wait of one's own: the task resumes in the first frame where <see cref="KeepWaiting"/> is false (polled once a frame).</summary>
public abstract class CustomWait : WaitInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resumes in the first frame where the predicate is true.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool KeepWaiting => !_predicate();
}

/// <summary>Resumes in the first frame where the predicate is false.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool KeepWaiting => _predicate();
}
