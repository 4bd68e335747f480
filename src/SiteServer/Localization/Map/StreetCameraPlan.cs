using Site;

namespace SiteServer.Localization.Map;

/// <summary>
/// Where the map's rendered street views are taken: a visitor's eye on a grid over the street
/// and its cross streets, turned to every side, and close to each wall a visitor can reach. Views
/// down the street see the facades steep and small, next to one another and over the road; only
/// a render of the whole street shows them as a phone does.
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
        var open = OpenStreet.Of(site);
        var poses = new List<SiteCameraPose>();
        void Add(double x, double y, double heading)
        {
            var eye = new SiteVector(x, y, EyeHeight);
            if (!open.Contains(x, y) || walls.Any(w => w.HorizontalDistance(eye) < MinWallDistance)) return;
            poses.Add(SiteCameraPose.FromHeadingPitch(eye, heading, PitchDegrees));
        }
        void AllRound(double x, double y)
        {
            for (int h = 0; h < Headings; h++)
                Add(x, y, h * 360.0 / Headings);
        }

        double outer = Math.Max(0, street.FacadeOffset - FacadeClearance);
        double[] across = outer > 0 ? [-outer, 0, outer] : [0];
        double near = street.FacadeOffset - NearWallClearance;
        for (double y = Step / 2; y < street.Length; y += Step)
        {
            foreach (double x in across)
                AllRound(x, y);
            if (near <= outer) continue;
            // Heading 90 looks along +x: the east wall; 270 the west one.
            foreach (double turn in NearWallTurns)
            {
                Add(near, y, 90 + turn);
                Add(-near, y, 270 + turn);
            }
        }

        // The cross streets: rows along them as across the main street, from its facade lines to the blocks across them.
        foreach (var (cross, half) in open.Crosses)
        {
            double margin = Math.Max(0, cross.Width / 2 - FacadeClearance);
            double[] rows = margin > 0 ? [cross.CenterY - margin, cross.CenterY, cross.CenterY + margin] : [cross.CenterY];
            for (double x = street.FacadeOffset + Step / 2; x < half; x += Step)
                foreach (double y in rows)
                {
                    AllRound(x, y);
                    AllRound(-x, y);
                }
        }

        // The walls off the main street's facade lines (the cross streets' sides and the blocks
        // across them, the street ends), each seen close by from the open street in front of it.
        foreach (var wall in site.Facades)
        {
            if (wall.GroundOffset > 0 || IsOnMainFacadeLine(wall, street)) continue;
            var facing = -wall.Normal;
            double heading = Math.Atan2(facing.X, facing.Y) * 180 / Math.PI;
            int spots = Math.Max(1, (int)Math.Round(wall.Width / Step));
            for (int i = 0; i < spots; i++)
            {
                var foot = wall.Origin + wall.Right * ((i + 0.5) * wall.Width / spots) + wall.Normal * NearWallClearance;
                foreach (double turn in NearWallTurns)
                    Add(foot.X, foot.Y, heading + turn);
            }
        }
        return poses;
    }

    /// <summary>A wall in the main street's facade line facing into it: the near-wall row along the street covers it.</summary>
    private static bool IsOnMainFacadeLine(Facade wall, StreetLayout street) =>
        Math.Abs(Math.Abs(wall.Origin.X) - street.FacadeOffset) < 1e-6 && Math.Abs(wall.Right.X) < 1e-6;
}

/// <summary>
/// Where a visitor can stand: the main street between its facade lines and between the buildings
/// across its ends, and each cross street from the main street to the nearest block across it.
/// </summary>
public sealed class OpenStreet
{
    private readonly SiteDefinition _site;
    private readonly double _south, _north;

    private OpenStreet(SiteDefinition site)
    {
        _site = site;
        var street = site.Street;
        _south = site.Buildings.Where(b => b.Side == BuildingSide.South).Select(b => b.StreetFacadeY).DefaultIfEmpty(0).Max();
        _north = site.Buildings.Where(b => b.Side == BuildingSide.North).Select(b => b.StreetFacadeY).DefaultIfEmpty(street.Length).Min();
        Crosses = street.CrossStreets.Select(c => (c, HalfLength(site, c))).ToArray();
    }

    public static OpenStreet Of(SiteDefinition site) => new(site);

    /// <summary>Each cross street with how far from the main street's axis it runs.</summary>
    public IReadOnlyList<(CrossStreet Cross, double HalfLength)> Crosses { get; }

    public bool Contains(double x, double y)
    {
        if (_site.Buildings.Any(b => b.ContainsFootprint(x, y))) return false;
        if (Math.Abs(x) <= _site.Street.FacadeOffset && y >= _south && y <= _north) return true;
        foreach (var (cross, half) in Crosses)
            if (y >= cross.SouthY && y <= cross.NorthY && Math.Abs(x) <= half) return true;
        return false;
    }

    /// <summary>To the nearest block standing across the cross street on either side (the main street's facade line when there is none).</summary>
    private static double HalfLength(SiteDefinition site, CrossStreet cross)
    {
        double reach = Math.Min(cross.ReachOn(BuildingSide.West, site.Buildings), cross.ReachOn(BuildingSide.East, site.Buildings));
        return double.IsPositiveInfinity(reach) ? site.Street.FacadeOffset : reach;
    }
}
