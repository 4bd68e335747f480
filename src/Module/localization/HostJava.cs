using Quolm.Platform.Java;

namespace Quolm.XRSession;

/// <summary>The host's Java objects the bridges are made with: the current activity and its application context.</summary>
internal static class HostJava
{
    public const string PermissionServiceClass = "com.verdane.permissionlibrary.PermissionService";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    /// <summary>The activity the engine runs in (static field "currentActivity" of the engine's player class).</summary>
    public static AndroidJavaObject CurrentActivity()
    {
        using var player = new AndroidJavaClass(EnginePlayer.ClassName);
        return player.GetStatic<AndroidJavaObject>(EnginePlayer.CurrentActivityField)
            ?? throw new AndroidJavaException("java.lang.NullPointerException", "the engine has no current activity");
    }

    public static AndroidJavaObject ApplicationContext(AndroidJavaObject activity) =>
        activity.Call<AndroidJavaObject>("getApplicationContext")
        ?? throw new AndroidJavaException("java.lang.NullPointerException", "the activity has no application context");

    /// <summary>Whether the app holds the fine-location permission, asked of the host's permission library; false when it cannot be asked.</summary>
    public static bool HasFineLocationPermission()
    {
        try
        {
            using var activity = CurrentActivity();
            using var service = new AndroidJavaObject(PermissionServiceClass);
            return service.Call<bool>("IsPermissionGranted", activity, FineLocation);
        }
        catch (AndroidJavaException ex)
        {
            Engine.Log.Warning("Exception during check location permission: " + ex.Message);
            return false;
        }
    }
}
