using System.Collections;
using BrelEngine.Core;
using Engine;
using Engine.Tasks;
using Quolm.Common;
using Quolm.Platform.Java;
using Quolm.XRSession;

/// <summary>
/// App level, like DeviceUtil. Polls the host's app-level GPS plug-in "com.verdane.gpsinfo.LocationMgr" once per
/// second until stopped, and tells the comment-wall controller (through <see cref="FarFromSite"/>) every second the
/// visitor is farther from the site than the site's distance setting.
/// </summary>
public sealed class GPSManager : Brel_SingletonBehaviour<GPSManager>
{
    public const string PluginClass = "com.verdane.gpsinfo.LocationMgr";
    public const string Provider = "fused";

    private AndroidJavaObject? gpsInfoObj;
    private readonly WaitSeconds wait = new(1f);
    private TimedTask? _poll;

    /// <summary>Raised by each poll that finds the visitor too far from the site; the controller shows its location error.</summary>
    public event Action? FarFromSite;

    /// <summary>True when <paramref name="distance"/> exceeds <paramref name="threshold"/>; a distance equal to it is not too far.</summary>
    public static bool IsFarFromSite(float distance, double threshold) => distance > threshold;

    /// <summary>True when <paramref name="distance"/> exceeds the site's distance setting.</summary>
    public static bool IsFarFromSite(float distance) => IsFarFromSite(distance, ApiConfig.MARROW_DISTANCE_THRESHOLD);

    public void Initialize()
    {
        try
        {
            using var activity = HostJava.CurrentActivity();
            using var type = new AndroidJavaClass(PluginClass);
            gpsInfoObj = type.CallStatic<AndroidJavaObject>("getInstance", activity, null);
            gpsInfoObj?.Call("start", Provider);
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during start location: " + ex.Message);
        }
    }

    /// <summary>Starts the poll on this component: one look at once, then one after every second.</summary>
    public void StartGPS()
    {
        // One poll at a time: the module may be opened again while the poll of an earlier opening still runs.
        if (_poll is { IsRunning: true })
            return;
        _poll = StartTask(Poll());
    }

    public void StopLocating()
    {
        Log.Info("GPSManager stop locating");
        try
        {
            gpsInfoObj?.Call("stop");
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during stop location: " + ex.Message);
        }
        StopAllTasks();
    }

    /// <summary>One look: the plug-in's position, its distance from the site's reference point, the far-from-site check.</summary>
    public void SetGPSData()
    {
        string? text;
        try
        {
            text = gpsInfoObj?.Call<string>("getGPSInfo");
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during get location: " + ex.Message);
            return;
        }
        if (string.IsNullOrEmpty(text))
            return;
        Log.Info(text);
        if (!GPSData.TryParse(text, out var data))
        {
            Log.Warning("The location answer cannot be read");
            return;
        }
        var distance = GetDistacneBetweenTwoCoord(ApiConfig.MARROW_LATITUDE, ApiConfig.MARROW_LONGTITUDE, data.Latitude, data.Longtitude);
        Log.Info("distance: " + distance.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (IsFarFromSite(distance))
            FarFromSite?.Invoke();
    }

    /// <summary>The plug-in's distance between two points (metres); NaN when it cannot be asked, which is never too far.</summary>
    public float GetDistacneBetweenTwoCoord(double startLatitude, double startLongitude, double endLatitude, double endLongitude)
    {
        try
        {
            return gpsInfoObj?.Call<float>("getDistacneBetweenTwoCoord", startLatitude, startLongitude, endLatitude, endLongitude) ?? float.NaN;
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during get distance: " + ex.Message);
            return float.NaN;
        }
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            SetGPSData();
            yield return wait;
        }
    }
}
