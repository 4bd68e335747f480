using Engine;
using Quolm.Platform.Java;

namespace Quolm.Common;

/// <summary>The two calls from the module back into the host's Java side. Every failure is logged and swallowed: the
/// module has already torn its view down when it calls, and a host that cannot answer must not stop it.</summary>
public static class NativeAPI
{
    public const string HostActivityClass = "com.verdane.spatia.SpatiaActivity";

    /// <summary>Brings the host application's main window back to the front.</summary>
    public static void _showHostMainWindow()
    {
        try
        {
            using var activityClass = new AndroidJavaClass(HostActivityClass);
            using var activity = activityClass.GetStatic<AndroidJavaObject>("instance")
                ?? throw new AndroidJavaException("java.lang.NullPointerException", HostActivityClass + ".instance is null");
            activity.Call("showNativeActivity", string.Empty);
        }
        catch (Exception ex)
        {
            Log.Error("Exception during showHostMainWindow: " + ex.Message);
        }
    }

    /// <summary>Opens the host's sign-in screen.</summary>
    public static void _showHostLoginWindow()
    {
        try
        {
            using var player = new AndroidJavaClass(EnginePlayer.ClassName);
            using var activity = player.GetStatic<AndroidJavaObject>(EnginePlayer.CurrentActivityField)
                ?? throw new AndroidJavaException("java.lang.NullPointerException", EnginePlayer.ClassName + ".currentActivity is null");
            activity.Call("jumpToLogin");
        }
        catch (Exception ex)
        {
            Log.Error("Exception during _showHostLoginWindow: " + ex.Message);
        }
    }
}
