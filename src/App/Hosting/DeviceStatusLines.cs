using System.Globalization;
using Device.Phone;
using Engine;

namespace App.Hosting;

/// <summary>What the simulated phone knows for the status overlay: its true pose in site coordinates and its AR trackers' states.</summary>
public static class DeviceStatusLines
{
    public const string PhoneSource = "Phone";
    public const string TrackingSource = "AR tracking";

    public static IDisposable[] Add(Device.Phone.Phone phone, SimulatedArHandset handset)
    {
        ArgumentNullException.ThrowIfNull(phone);
        ArgumentNullException.ThrowIfNull(handset);
        return
        [
            StatusLines.Add(PhoneSource, () => [Describe(phone.Pose), $"screen {phone.ScreenOrientation}"]),
            StatusLines.Add(TrackingSource, () =>
            [
                $"AR framework {handset.Framework.Runtime.Tracker.State}, vendor AR engine {handset.Engine.SessionState} ({handset.Engine.Tracker.State})",
            ]),
        ];
    }

    /// <summary>"x 0.00 y 4.00 z 1.50 m, heading 0.0°, pitch 0.0°, roll 0.0°" (site coordinates, heading clockwise from north).</summary>
    public static string Describe(PhonePose pose) => string.Format(CultureInfo.InvariantCulture,
        "x {0:0.00} y {1:0.00} z {2:0.00} m, heading {3:0.0}°, pitch {4:0.0}°, roll {5:0.0}°",
        pose.Position.X, pose.Position.Y, pose.Position.Z, pose.HeadingDegrees, pose.PitchDegrees, pose.RollDegrees);
}
