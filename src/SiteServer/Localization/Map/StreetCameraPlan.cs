using Site;

namespace SiteServer.Localization.Map;

/// <summary>
/// Where the map's rendered street views are taken: a visitor's eye on a grid over the street,
/// turned to every side. Views down the street see the facades steep and small, next to one
/// another and over the road; only a render of the whole street shows them as a phone does.
/// </summary>
public static class StreetCameraPlan
{
    public const double Step = 4;
    public const double EyeHeight = 1.6;
    public const double PitchDegrees = 5;
    public const int Headings = 12;

    /// <summary>How far the outer rows of cameras keep from the facade lines.</summary>
    public const double FacadeClearance = 2.5;

    /// <summary>Square, with the phones' focal length: it covers both orientations of a query frame.</summary>
    public static CameraIntrinsics Intrinsics { get; } = new(800, 800, StreetViewpointSynthesizer.FocalPixels, StreetViewpointSynthesizer.FocalPixels, 400, 400);

    public static IReadOnlyList<SiteCameraPose> For(StreetLayout street)
    {
        double outer = Math.Max(0, street.FacadeOffset - FacadeClearance);
        double[] across = outer > 0 ? [-outer, 0, outer] : [0];
        var poses = new List<SiteCameraPose>();
        for (double y = Step / 2; y < street.Length; y += Step)
            foreach (double x in across)
                for (int h = 0; h < Headings; h++)
                    poses.Add(SiteCameraPose.FromHeadingPitch(new SiteVector(x, y, EyeHeight), h * 360.0 / Headings, PitchDegrees));
        return poses;
    }
}
