namespace Engine;

/// <summary>The points in the frame where other layers plug in their own work.</summary>
public enum FrameStage
{
    /// <summary>After the main-thread pump, before Start and Update: read input devices.</summary>
    Input,

    /// <summary>After LateUpdate, before end-of-frame tasks: step physics.</summary>
    Physics,

    /// <summary>After end-of-frame tasks, before deferred destruction: draw.</summary>
    Rendering,
}

/// <summary>Work run by the host once a frame at its <see cref="FrameStage"/>.</summary>
public interface IFrameStage
{
    void Run(EngineHost host);
}
