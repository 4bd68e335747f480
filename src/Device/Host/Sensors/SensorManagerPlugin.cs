/*
 * Answers polled gravity and magnetic queries with text computed from the phone's pose at the
 * moment of the call, so no reading is cached between calls. Each constructed instance has its own
 * started flag, while the phone and field given to Register are shared by all of them.
 * SensorReadings computes the vector and SensorText formats it.
 */
using Device.Host.Java;
using Quolm.Platform.Java;
using Site;

namespace Device.Host.Sensors;

/// <summary>
/// "com.plenar.sensormanager.SensorManager": made with the application context; start / stop the sensors; getGravity
/// and getMagnetic as "flag,x,y,z", flag 0 while stopped. Readings follow the phone's true pose.
/// </summary>
public sealed class SensorManagerPlugin(Phone.Phone phone, SiteVector fieldEastNorthUp) : IJavaInstance
{
    public const string ClassName = "com.plenar.sensormanager.SensorManager";

    public string JavaClassName => ClassName;

    public bool IsStarted { get; private set; }

    public void Start() => IsStarted = true;

    public void Stop() => IsStarted = false;

    /// <summary>
    /// While stopped, null is passed on and comes out as "0,0,0,0"; once started, the text begins
    /// with "1".
    /// </summary>
    public string GetGravity() => SensorText.Of(IsStarted ? SensorReadings.Gravity(phone.Pose) : null);

    public string GetMagnetic() => SensorText.Of(IsStarted ? SensorReadings.Magnetic(phone.Pose, fieldEastNorthUp) : null);

    public static void Register(JavaClassRegistry registry, Phone.Phone phone, SiteVector fieldEastNorthUp) =>
        registry.Register(new JavaClassDefinition(ClassName)
            .Constructor([AndroidClasses.ContextType], _ => new SensorManagerPlugin(phone, fieldEastNorthUp))
            .Method<SensorManagerPlugin>("start", [], (s, _) => s.Start())
            .Method<SensorManagerPlugin>("stop", [], (s, _) => s.Stop())
            .Method<SensorManagerPlugin>("getGravity", JavaType.String, [], (s, _) => s.GetGravity())
            .Method<SensorManagerPlugin>("getMagnetic", JavaType.String, [], (s, _) => s.GetMagnetic()));
}
