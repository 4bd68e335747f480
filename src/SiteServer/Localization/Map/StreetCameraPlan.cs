using Site;

namespace SiteServer.Localization.Map;

/// <summary>
/// Where the map's rendered street views are taken: a visitor's eye on a grid over the street,
/// turned to every side, and close to each wall. Views down the street see the facades steep and small, next to one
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

    /// <summary>
    /// Cameras close to each wall, turned to it: a phone a step or two from a shop front sees its
    /// texture magnified and soft, as no view from the middle of the street does.
    /// </summary>
    public const double NearWallClearance = 1.7;
    public static IReadOnlyList<double> NearWallTurns { get; } = [-45, 0, 45];

    /// <summary>No camera stands nearer a wall than this (the corners of the cross streets).</summary>
    public const double MinWallDistance = 1.5;

    /// <summary>Square, with the phones' focal length: it covers both orientations of a query frame.</summary>
    public static CameraIntrinsics Intrinsics { get; } = new(800, 800, StreetViewpointSynthesizer.FocalPixels, StreetViewpointSynthesizer.FocalPixels, 400, 400);

    public static IReadOnlyList<SiteCameraPose> For(SiteDefinition site)
    {
        var street = site.Street;
        var walls = site.Facades.Select(MapSurface.From).ToList();
        var poses = new List<SiteCameraPose>();
        void Add(double x, double y, double heading)
        {
            var eye = new SiteVector(x, y, EyeHeight);
            if (walls.Any(w => w.HorizontalDistance(eye) < MinWallDistance)) return;
            poses.Add(SiteCameraPose.FromHeadingPitch(eye, heading, PitchDegrees));
        }

        double outer = Math.Max(0, street.FacadeOffset - FacadeClearance);
        double[] across = outer > 0 ? [-outer, 0, outer] : [0];
        double near = street.FacadeOffset - NearWallClearance;
        for (double y = Step / 2; y < street.Length; y += Step)
        {
            foreach (double x in across)
                for (int h = 0; h < Headings; h++)
                    Add(x, y, h * 360.0 / Headings);
            if (near <= outer) continue;
            // Heading 90 looks along +x: the east wall; 270 the west one.
            foreach (double turn in NearWallTurns)
            {
                Add(near, y, 90 + turn);
                Add(-near, y, 270 + turn);
            }
        }
        return poses;
    }
}
