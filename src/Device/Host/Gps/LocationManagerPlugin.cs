/*
 * Lets Java callers start, stop and read the shared GPS receiver as JSON, and measure distances.
 * Register ties the Java method names to one lazily made instance. Start validates and records a
 * provider, and GetGpsInfo reads the receiver only while one is recorded. The provider name merely
 * opens that gate: the fix does not depend on which one was chosen.
 */
using Device.Host.Java;
using Quolm.Platform.Java;
using Site;

namespace Device.Host.Gps;

/// <summary>
/// "com.verdane.gpsinfo.LocationMgr": one process-wide instance from getInstance(activity, listener or null);
/// start(provider) / stop; getGPSInfo as a JSON object, empty while there is no position; and
/// getDistacneBetweenTwoCoord(start latitude, start longitude, end latitude, end longitude) in metres.
/// </summary>
public sealed class LocationManagerPlugin(GpsReceiver receiver, Func<bool> locationPermitted) : IJavaInstance
{
    public const string ClassName = "com.verdane.gpsinfo.LocationMgr";

    /// <summary>The providers the platform knows; "fused" blends satellites and networks.</summary>
    public static readonly IReadOnlyList<string> Providers = ["fused", "gps", "network"];

    public string JavaClassName => ClassName;

    public string? ActiveProvider { get; private set; }

    public void Start(string? provider)
    {
        // The match is case-sensitive, so "GPS" is refused. Both checks come before the
        // assignment, so a failed start leaves an earlier provider active.
        if (provider is null || !Providers.Contains(provider))
            throw new JavaThrowable("java.lang.IllegalArgumentException", $"provider doesn't exist: {provider ?? "null"}");
        // Evaluated at each start, so a permission granted after a refusal counts on the next
        // call.
        if (!locationPermitted())
            throw new JavaThrowable("java.lang.SecurityException", $"\"{provider}\" location provider requires ACCESS_FINE_LOCATION or ACCESS_COARSE_LOCATION permission.");
        ActiveProvider = provider;
    }

    public void Stop() => ActiveProvider = null;

    /// <summary>
    /// Empty text has two causes: no provider was started, or the receiver's own switch is off and
    /// CurrentFix returns null.
    /// </summary>
    public string GetGpsInfo() => GpsText.Json(ActiveProvider is null ? null : receiver.CurrentFix());

    public static float Distance(double startLatitude, double startLongitude, double endLatitude, double endLongitude) =>
        (float)GeoReference.Distance(startLatitude, startLongitude, endLatitude, endLongitude);

    public static void Register(JavaClassRegistry registry, GpsReceiver receiver, Func<bool> locationPermitted)
    {
        // The lambda below captures this local, so every getInstance call on this registration
        // shares one instance and its ActiveProvider. The Java arguments are ignored.
        LocationManagerPlugin? instance = null;
        registry.Register(new JavaClassDefinition(ClassName)
            .StaticMethod("getInstance", JavaType.Object(ClassName), [AndroidClasses.ActivityType, JavaType.AnyObject],
                _ => instance ??= new LocationManagerPlugin(receiver, locationPermitted))
            .Method<LocationManagerPlugin>("start", [JavaType.String], (m, a) => m.Start(a.String(0)))
            .Method<LocationManagerPlugin>("stop", [], (m, _) => m.Stop())
            .Method<LocationManagerPlugin>("getGPSInfo", JavaType.String, [], (m, _) => m.GetGpsInfo())
            .Method<LocationManagerPlugin>("getDistacneBetweenTwoCoord", JavaType.Float,
                [JavaType.Double, JavaType.Double, JavaType.Double, JavaType.Double],
                (_, a) => Distance(a.Double(0), a.Double(1), a.Double(2), a.Double(3))));
    }
}
