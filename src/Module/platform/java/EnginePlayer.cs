namespace Quolm.Platform.Java;

/// <summary>The engine's player class on the Java side, which holds the host activity the engine runs in.</summary>
public static class EnginePlayer
{
    public const string ClassName = "com.commentwall.engine.EnginePlayer";

    /// <summary>Static field of <see cref="ClassName"/>: the activity (an android.app.Activity) that shows the engine.</summary>
    public const string CurrentActivityField = "currentActivity";
}
