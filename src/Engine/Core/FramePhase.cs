namespace Engine;

/// <summary>Where the host is within a frame (or <see cref="Idle"/> between frames).</summary>
public enum FramePhase
{
    Idle,
    MainThreadPump,
    Input,
    Start,
    Update,
    TimedTasks,
    LateUpdate,
    Physics,
    EndOfFrame,
    Rendering,
    Destruction,
}
