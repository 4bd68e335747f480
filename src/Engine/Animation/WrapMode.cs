namespace Engine.Animation;

/// <summary>What a legacy animation state does when its time runs past the clip's length.</summary>
public enum WrapMode
{
    /// <summary>Take the clip's mode, else the animation component's, else <see cref="Once"/>.</summary>
    Default = 0,

    /// <summary>Play to the end, then stop and rewind to the start.</summary>
    Once = 1,

    /// <summary>Start again from the beginning.</summary>
    Loop = 2,

    /// <summary>Play forwards, then backwards, and so on.</summary>
    PingPong = 4,

    /// <summary>Hold the last pose and keep playing.</summary>
    ClampForever = 8,
}
