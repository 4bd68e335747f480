using System.Collections;
using Engine;
using Engine.Tasks;
using Quolm.Common;
using Quolm.Platform.Java;

namespace Quolm.XRSession;

/// <summary>The XR session's permission helpers: two instant queries and a chain that asks for each permission once.</summary>
public static class PermissionUtil
{
    private static readonly string[] s_Steps =
    [
        PermissionChecker.Camera,
        PermissionChecker.FineLocation,
        PermissionChecker.WriteStorage,
    ];

    private static readonly WaitEndOfFrame s_EndOfFrame = new();

    public static bool CameraPermission() => Granted(PermissionChecker.Camera);

    public static bool LocationPermission() => Granted(PermissionChecker.FineLocation);

    /// <summary>
    /// Asks for camera, fine location and storage in turn. A step that stays denied holds the chain there: it is
    /// queried again at the end of every frame but asked only once, and the later steps are neither queried nor asked.
    /// </summary>
    public static IEnumerator AskForPermissions()
    {
        var permissions = new bool[s_Steps.Length];
        var permissionsAsked = new bool[s_Steps.Length];
        var step = 0;
        while (step < s_Steps.Length)
        {
            permissions[step] = Granted(s_Steps[step]);
            if (!permissions[step] && !permissionsAsked[step])
            {
                ShowSystemDialog(s_Steps[step]);
                permissionsAsked[step] = true;
            }
            if (permissions[step])
                step++;
            yield return s_EndOfFrame;
        }
    }

    /// <summary>The engine's own query: the host library's answer, false when the library cannot be reached.</summary>
    private static bool Granted(string permission)
    {
        try
        {
            return AndroidPermissionUtils.IsPermissionGranted(permission);
        }
        catch (AndroidJavaException ex)
        {
            Log.Warning($"Permission {permission} could not be queried: {ex.Message}");
            return false;
        }
    }

    // The system dialog reports nothing back: the chain learns the answer from its next query.
    private static void ShowSystemDialog(string permission)
    {
        try
        {
            using var player = new AndroidJavaClass(EnginePlayer.ClassName);
            var activity = player.GetStatic<AndroidJavaObject>(EnginePlayer.CurrentActivityField);
            using var service = new AndroidJavaObject(AndroidPermissionUtils.k_AndroidPermissionService);
            service.Call("RequestPermissionAsync", activity, new[] { permission }, new SilentListener());
        }
        catch (AndroidJavaException ex)
        {
            Log.Warning($"Permission {permission} could not be asked for: {ex.Message}");
        }
    }

    private sealed class SilentListener() : AndroidJavaProxy(AndroidPermissionUtils.k_AndroidPermissionsClass)
    {
        public void OnRequstCompleted(string[] permissions, int[] grantResults)
        {
        }
    }
}

/// <summary>Camera authority on iOS; on Android there is no status.</summary>
public enum CameraStatus
{
    UnAuthority = 0,
    Authority = 1,
    Denied = 2,
    None = 3,
}

public static class CameraPermissionUtil
{
    public static CameraStatus GetCameraAuthorityStatus() => CameraStatus.None;

    public static void RequestIosCameraPermission()
    {
    }
}
