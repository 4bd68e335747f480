using Site;

namespace Device.Phone;

/// <summary>
/// The phone's own axes in the site frame, as a handset's motion sensors define them: X to the right of the screen
/// held in portrait, Y toward the top of the phone, Z out of the screen toward the visitor. The back camera looks
/// along −Z.
/// </summary>
public readonly record struct PhoneBodyAxes(SiteVector X, SiteVector Y, SiteVector Z)
{
    public SiteVector CameraForward => -Z;

    public static PhoneBodyAxes Of(PhonePose pose)
    {
        var p = pose.Normalized();
        double h = Radians(p.HeadingDegrees), t = Radians(p.PitchDegrees), r = Radians(p.RollDegrees);
        var forward = new SiteVector(Math.Sin(h) * Math.Cos(t), Math.Cos(h) * Math.Cos(t), Math.Sin(t));
        var uprightUp = new SiteVector(-Math.Sin(h) * Math.Sin(t), -Math.Cos(h) * Math.Sin(t), Math.Cos(t));
        var uprightRight = SiteVector.Cross(forward, uprightUp);
        // Counter-clockwise as seen from behind the screen: the phone's top swings from up toward the left.
        var top = uprightUp * Math.Cos(r) - uprightRight * Math.Sin(r);
        var right = uprightRight * Math.Cos(r) + uprightUp * Math.Sin(r);
        return new PhoneBodyAxes(right, top, -forward);
    }

    /// <summary>A site-frame direction in the phone's axes.</summary>
    public SiteVector ToBody(SiteVector site) => new(SiteVector.Dot(site, X), SiteVector.Dot(site, Y), SiteVector.Dot(site, Z));

    private static double Radians(double degrees) => degrees * Math.PI / 180.0;
}
