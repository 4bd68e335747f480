using Site;

namespace Device.Host.Sensors;

/// <summary>
/// What the handset's gravity and magnetic sensors measure for a pose, in the phone's axes (x right of the portrait
/// screen, y toward its top, z out of the screen). Gravity is reported as an accelerometer at rest feels it, pointing
/// up, in m/s²: upright in portrait (0, 9.81, 0). The magnetic field is a fixed east-north-up vector in µT.
/// </summary>
public static class SensorReadings
{
    public const double StandardGravity = 9.80665;

    /// <summary>The field in Shanghai, east-north-up, µT: about 33 µT horizontal toward north, 35 µT downward.</summary>
    public static readonly SiteVector ShanghaiField = new(0, 33, -35);

    private static readonly SiteVector Up = new(0, 0, 1);

    public static SiteVector Gravity(Phone.PhonePose pose) => Phone.PhoneBodyAxes.Of(pose).ToBody(Up) * StandardGravity;

    /// <summary>The site frame is east-north-up, so an ENU field needs only the turn into the phone's axes.</summary>
    public static SiteVector Magnetic(Phone.PhonePose pose, SiteVector fieldEastNorthUp) => Phone.PhoneBodyAxes.Of(pose).ToBody(fieldEastNorthUp);
}
