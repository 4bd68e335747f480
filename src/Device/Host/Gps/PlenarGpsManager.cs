/*
 * Serves the shared receiver's fixes to Java callers as comma-separated text. Register makes a new
 * object for each Java constructor call, so the started flag belongs to that object while the
 * receiver and its provider switch are common to them. A fix is reported only after a successful
 * Start and before Stop.
 */
using Device.Host.Java;
using Quolm.Platform.Java;

namespace Device.Host.Gps;

/// <summary>
/// "com.plenar.gpsmanager.GPSManager": made with (application context, activity); start / stop deliveries,
/// isGPSProviderEnabled, and GetGPSInfo as "flag,longitude,latitude,altitude,accuracy". Starting without a location
/// permission is refused with a SecurityException, as the platform refuses location updates.
/// </summary>
public sealed class PlenarGpsManager(GpsReceiver receiver, Func<bool> locationPermitted) : IJavaInstance
{
    public const string ClassName = "com.plenar.gpsmanager.GPSManager";

    public string JavaClassName => ClassName;

    public bool IsStarted { get; private set; }

    /// <summary>
    /// Read live from the receiver and independent of IsStarted, so it can be true before Start.
    /// </summary>
    public bool IsProviderEnabled => receiver.ProviderEnabled;

    public void Start()
    {
        if (!locationPermitted())
            throw new JavaThrowable("java.lang.SecurityException", "\"gps\" location provider requires ACCESS_FINE_LOCATION or ACCESS_COARSE_LOCATION permission.");
        // Set only after the permission check, so a refused Start leaves the flag as it was.
        IsStarted = true;
    }

    public void Stop() => IsStarted = false;

    /// <summary>
    /// When stopped or with the provider off, the result is "0,0,0,0,0", not an empty string.
    /// </summary>
    public string GetGpsInfo() => GpsText.Fields(IsStarted ? receiver.CurrentFix() : null);

    public static void Register(JavaClassRegistry registry, GpsReceiver receiver, Func<bool> locationPermitted) =>
        registry.Register(new JavaClassDefinition(ClassName)
            .Constructor([AndroidClasses.ContextType, AndroidClasses.ActivityType], _ => new PlenarGpsManager(receiver, locationPermitted))
            .Method<PlenarGpsManager>("isGPSProviderEnabled", JavaType.Boolean, [], (g, _) => g.IsProviderEnabled)
            .Method<PlenarGpsManager>("start", [], (g, _) => g.Start())
            .Method<PlenarGpsManager>("stop", [], (g, _) => g.Stop())
            .Method<PlenarGpsManager>("GetGPSInfo", JavaType.String, [], (g, _) => g.GetGpsInfo()));
}
