using System.Collections;
using Engine;
using Engine.Tasks;
using Script.Module.DanMu;

namespace Quolm.Common;

/// <summary>
/// The checks the comment-wall module runs before it starts (camera with location) and before a screenshot is saved
/// (storage). Each runs as a timed task of the comment-wall controller, looks for the library's answer once per frame
/// and reports plain booleans on the main thread. Make a new checker for each check.
/// </summary>
public sealed class PermissionChecker
{
    public const string Camera = "android.permission.CAMERA";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
    public const string CoarseLocation = "android.permission.ACCESS_COARSE_LOCATION";
    public const string WriteStorage = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string ReadStorage = "android.permission.READ_EXTERNAL_STORAGE";
    private const int Granted = 0;

    // The task of the check whose request is pending: while it runs, a second check is refused; once it was stopped
    // (the module was left), a new check waits for the abandoned answer instead of failing for good.
    private static TimedTask? s_requester;

    public TimedTask StartCheckCameraAndGpsPermission(Action<bool, bool>? action) =>
        Run(Request([Camera, FineLocation, CoarseLocation], results =>
            action?.Invoke(IsGranted(results, 0), IsGranted(results, 1) || IsGranted(results, 2))));

    public TimedTask StartCheckStoragePermission(Action<bool>? action) => Run(CheckStorage(action));

    public TimedTask RequestMultiplePermissions(string[] permissions, Action<string[], int[]>? action)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        string[] names = [];
        return Run(Request(permissions, results => action?.Invoke(names, results), reported => names = reported));
    }

    private static TimedTask Run(IEnumerator routine)
    {
        var task = DanMuControl.Instance.StartTask(routine);
        s_requester = task;
        return task;
    }

    private IEnumerator CheckStorage(Action<bool>? action)
    {
        if (AndroidPermissionUtils.IsPermissionGranted(WriteStorage))
        {
            action?.Invoke(true);
            yield break;
        }
        yield return Request([WriteStorage, ReadStorage], results => action?.Invoke(IsGranted(results, 0) && IsGranted(results, 1)));
    }

    private static IEnumerator Request(string[] permissions, Action<int[]> report, Action<string[]>? names = null)
    {
        if (AndroidPermissionUtils.IsRequestPending && s_requester is { IsDone: true })
        {
            Log.Info("Waiting for the answer to a permission request made before the module was left");
            while (AndroidPermissionUtils.IsRequestPending)
                yield return null;
        }
        string[]? reportedNames = null;
        int[]? reportedResults = null;
        var finished = 0;
        AndroidPermissionUtils.RequestPermission(permissions, (n, r) =>
        {
            // Library thread: only store the answer; the task reads it on the main thread.
            reportedNames = n;
            reportedResults = r;
            Volatile.Write(ref finished, 1);
        });
        while (Volatile.Read(ref finished) == 0)
            yield return null;
        names?.Invoke(reportedNames ?? []);
        report(reportedResults ?? []);
    }

    private static bool IsGranted(int[] results, int index) => index < results.Length && results[index] == Granted;
}
