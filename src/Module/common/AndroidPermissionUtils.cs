using Engine;
using Quolm.Platform.Java;

namespace Quolm.Common;

/// <summary>
/// A thin bridge to the host's Java permission library: one request at a time, process-wide; the library's
/// per-permission results (0 granted) are handed to the request's callback on the thread the library reports on.
/// </summary>
public sealed class AndroidPermissionUtils : AndroidJavaProxy
{
    public const string k_AndroidPermissionService = "com.verdane.permissionlibrary.PermissionService";
    public const string k_AndroidPermissionsClass = k_AndroidPermissionService + "$PermissionRequestListener";
    public const string PendingRequestError = "Cannot start a new permissions request before the current one finishes.";

    private static AndroidPermissionUtils? s_Instance;
    private static AndroidJavaObject? s_Activity;
    private static AndroidJavaObject? s_PermissionService;
    private static JavaClassRegistry? s_Registry;
    private static Action<string[], int[]>? s_CurrentCallback;

    private AndroidPermissionUtils() : base(k_AndroidPermissionsClass)
    {
    }

    /// <summary>True while a request waits for the answer of the library it was made with.</summary>
    public static bool IsRequestPending =>
        Volatile.Read(ref s_CurrentCallback) is not null && ReferenceEquals(s_Registry, JavaClassRegistry.Current);

    public static bool IsPermissionGranted(string permissionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(permissionName);
        EnsureBridge();
        return s_PermissionService!.Call<bool>("IsPermissionGranted", s_Activity, permissionName);
    }

    /// <summary>Starts one request; <paramref name="callback"/> later receives the names and the results.</summary>
    public static void RequestPermission(string[] permissions, Action<string[], int[]> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(permissions);
        EnsureBridge();
        // The callback is recorded before the library is called, so an answer given at once still finds it.
        if (Interlocked.CompareExchange(ref s_CurrentCallback, callback, null) is not null)
            throw new InvalidOperationException(PendingRequestError);
        try
        {
            s_PermissionService!.Call("RequestPermissionAsync", s_Activity, permissions, s_Instance);
        }
        catch
        {
            Interlocked.CompareExchange(ref s_CurrentCallback, null, callback);
            throw;
        }
    }

    /// <summary>Called by the library (on its own thread) once per request.</summary>
    public void OnRequstCompleted(string[] permissions, int[] grantResults)
    {
        // The listener of a host that is gone must not take the answer meant for the current host's request.
        if (!ReferenceEquals(this, Volatile.Read(ref s_Instance)))
        {
            Log.Warning("A permission answer arrived from a host that is no longer in use; it is dropped.");
            return;
        }
        var callback = Interlocked.Exchange(ref s_CurrentCallback, null);
        if (callback is null)
        {
            Log.Warning("A permission answer arrived with no request waiting for it.");
            return;
        }
        callback(permissions, grantResults);
    }

    // The bridge objects belong to the host they were made with; a new host (a new registry) gets new ones, its own
    // listener included, and a request left with the old host's library, which will never answer here, is dropped.
    private static void EnsureBridge()
    {
        var registry = JavaClassRegistry.Current;
        if (s_PermissionService is not null && ReferenceEquals(s_Registry, registry))
            return;
        Volatile.Write(ref s_CurrentCallback, null);
        using var player = new AndroidJavaClass(EnginePlayer.ClassName);
        s_Activity = player.GetStatic<AndroidJavaObject>(EnginePlayer.CurrentActivityField);
        s_PermissionService = new AndroidJavaObject(k_AndroidPermissionService);
        Volatile.Write(ref s_Instance, new AndroidPermissionUtils());
        s_Registry = registry;
    }
}
