using Engine;
using Quolm.Platform.Java;

namespace Quolm.XRSession;

/// <summary>
/// Gravity and geomagnetic vectors of the localization request, from the host's plug-in
/// "com.plenar.sensormanager.SensorManager". Each read returns the same array, updated; a failed read logs and leaves
/// it as it was; a missing reading is null.
/// </summary>
public class SensorManager
{
    public const string PluginClass = "com.plenar.sensormanager.SensorManager";
    public const float UPDATE_TIME = 3f;

    private readonly double[] m_Gravity = new double[3];
    private readonly double[] m_Magnetic = new double[3];
    private bool m_State;
    private readonly AndroidJavaObject? m_SensorManager;

    public SensorManager()
    {
        try
        {
            using var activity = HostJava.CurrentActivity();
            using var context = HostJava.ApplicationContext(activity);
            m_SensorManager = new AndroidJavaObject(PluginClass, context);
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during create sensor: " + ex.Message);
        }
    }

    public bool IsStarted => m_State;

    public void StartSensor()
    {
        if (m_State)
            return;
        m_State = true;
        Call("start", "Exception during start sensor: ");
    }

    public void StopSensor()
    {
        if (!m_State)
            return;
        m_State = false;
        Call("stop", "Exception during stop sensor: ");
    }

    public double[]? GetGravity() => Read("getGravity", m_Gravity, "Exception during get gravity: ");

    public double[]? getMagnetic() => Read("getMagnetic", m_Magnetic, "Exception during get magnetic: ");

    private void Call(string method, string failure)
    {
        try
        {
            Plugin().Call(method);
        }
        catch (AndroidJavaException ex)
        {
            Log.Error(failure + ex.Message);
        }
    }

    // "flag,x,y,z": flag 0 is no reading. The three values are stored together or not at all.
    private double[]? Read(string method, double[] values, string failure)
    {
        if (!m_State)
            return null;
        try
        {
            return ReadVector(Plugin().Call<string>(method), values) ? values : null;
        }
        catch (Exception ex) when (ex is AndroidJavaException or FormatException or OverflowException)
        {
            Log.Error(failure + ex.Message);
            return values;
        }
    }

    /// <summary>
    /// Reads "flag,x,y,z": false for flag 0 (no reading, <paramref name="values"/> untouched); otherwise the three
    /// values into <paramref name="values"/>. Throws <see cref="FormatException"/>, storing nothing, when a field is
    /// missing or not a number.
    /// </summary>
    public static bool ReadVector(string? text, double[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var fields = (text ?? string.Empty).Split(',');
        if (GPSLocation.Flag(fields) == 0)
            return false;
        var x = GPSLocation.Number(fields, 1);
        var y = GPSLocation.Number(fields, 2);
        var z = GPSLocation.Number(fields, 3);
        values[0] = x;
        values[1] = y;
        values[2] = z;
        return true;
    }

    private AndroidJavaObject Plugin() =>
        m_SensorManager ?? throw new AndroidJavaException("java.lang.ClassNotFoundException", PluginClass + " could not be created");
}
