using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tasks;
using Quolm.Platform.Java;

namespace Quolm.XRSession;

/// <summary>
/// The GPS reading of the localization request, from the host's plug-in "com.plenar.gpsmanager.GPSManager". Every
/// plug-in failure is logged and leaves the last reading as it was; a missing reading shows as state false.
/// </summary>
public class GPSLocation
{
    public const string PluginClass = "com.plenar.gpsmanager.GPSManager";
    public const float UPDATE_TIME = 3f;

    /// <summary>Waits for the location permission before giving up on starting the plug-in.</summary>
    public const int PermissionWaits = 20;

    private static readonly WaitSeconds s_ProviderRetry = new(5f);
    private static readonly WaitSeconds s_PermissionRetry = new(1f);

    private readonly GPSInfo m_Info = new();
    private bool m_State;
    private readonly AndroidJavaObject? m_GPSManager;
    private readonly Func<bool> _hasLocationPermission;

    public GPSLocation()
        : this(HostJava.HasFineLocationPermission)
    {
    }

    /// <param name="hasLocationPermission">Whether the app holds the fine-location permission.</param>
    public GPSLocation(Func<bool> hasLocationPermission)
    {
        _hasLocationPermission = hasLocationPermission ?? throw new ArgumentNullException(nameof(hasLocationPermission));
        try
        {
            using var activity = HostJava.CurrentActivity();
            using var context = HostJava.ApplicationContext(activity);
            m_GPSManager = new AndroidJavaObject(PluginClass, context, activity);
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during create gps: " + ex.Message);
        }
    }

    /// <summary>The bridge has been started (whether or not the plug-in's start went through).</summary>
    public bool IsStarted => m_State;

    /// <summary>Whether the handset's GPS provider is switched on; false when the plug-in cannot tell.</summary>
    public bool IsGPSServiceReady()
    {
        try
        {
            return Plugin().Call<bool>("isGPSProviderEnabled");
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during check gps provider: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Timed task: waits in 5-second steps for the GPS provider, then marks the bridge started and starts the plug-in
    /// once the location permission is there, asking again after each of up to 20 one-second waits.
    /// </summary>
    public IEnumerator Start()
    {
        Log.Info("GPS start");
        if (m_State)
            yield break;
        while (!IsGPSServiceReady())
            yield return s_ProviderRetry;

        m_State = true;
        var waits = PermissionWaits;
        while (true)
        {
            if (waits > 0 && _hasLocationPermission())
            {
                try
                {
                    Plugin().Call("start");
                }
                catch (AndroidJavaException ex)
                {
                    Log.Error("Exception during start gps: " + ex.Message);
                }
                yield break;
            }
            if (waits == 0)
            {
                Log.Warning("Check permission Timed out");
                yield break;
            }
            yield return s_PermissionRetry;
            waits--;
        }
    }

    public void Stop()
    {
        if (!m_State)
            return;
        m_State = false;
        try
        {
            Plugin().Call("stop");
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during stop gps: " + ex.Message);
        }
    }

    /// <summary>
    /// Reads "flag,longitude,latitude,altitude,accuracy" into the one reading record and returns it. A failed read
    /// keeps the fields parsed before the failure.
    /// </summary>
    public GPSInfo GetGPSInfo()
    {
        if (!m_State)
            m_Info.state = false;
        try
        {
            ReadFields(Plugin().Call<string>("GetGPSInfo"), m_Info);
        }
        catch (Exception ex) when (ex is AndroidJavaException or FormatException or OverflowException)
        {
            Log.Error("Exception during get gps: " + ex.Message);
        }
        return m_Info;
    }

    /// <summary>
    /// Reads "flag,longitude,latitude,altitude,accuracy" field by field into <paramref name="info"/>; throws
    /// <see cref="FormatException"/> at the first field that is missing or not a number, leaving the earlier ones set.
    /// </summary>
    public static void ReadFields(string? text, GPSInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var fields = (text ?? string.Empty).Split(',');
        info.state = Flag(fields) != 0;
        info.longitude = Number(fields, 1);
        info.latitude = Number(fields, 2);
        info.altitude = Number(fields, 3);
        info.accuracy = Number(fields, 4);
    }

    private AndroidJavaObject Plugin() =>
        m_GPSManager ?? throw new AndroidJavaException("java.lang.ClassNotFoundException", PluginClass + " could not be created");

    internal static string Field(string[] fields, int index) =>
        index < fields.Length ? fields[index] : throw new FormatException($"the answer has {fields.Length} fields, field {index} is missing");

    internal static int Flag(string[] fields) => int.Parse(Field(fields, 0), NumberStyles.Integer, CultureInfo.InvariantCulture);

    internal static double Number(string[] fields, int index) =>
        double.Parse(Field(fields, index), NumberStyles.Float, CultureInfo.InvariantCulture);
}
