using Site;

namespace SiteServer.Localization.Map;

/// <summary>
/// Where the map's rendered street views are taken: a visitor's eye on a grid over the street,
/// the cross streets and the street ends, turned to every side, and close to each wall (also
/// the side walls along the cross streets and the facades closing the street). Views down the street see the facades steep and small, next to one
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
            if (site.Buildings.Any(b => b.ContainsFootprint(x, y))) return;
            poses.Add(SiteCameraPose.FromHeadingPitch(eye, heading, PitchDegrees));
        }
        void AllRound(double x, double y)
        {
            for (int h = 0; h < Headings; h++) Add(x, y, h * 360.0 / Headings);
        }

        double outer = Math.Max(0, street.FacadeOffset - FacadeClearance);
        double[] across = outer > 0 ? [-outer, 0, outer] : [0];
        double near = street.FacadeOffset - NearWallClearance;
        for (double y = Step / 2; y < street.Length; y += Step)
        {
            foreach (double x in across) AllRound(x, y);
            if (near <= outer) continue;
            // Heading 90 looks along +x: the east wall; 270 the west one.
            foreach (double turn in NearWallTurns)
            {
                Add(near, y, 90 + turn);
                Add(-near, y, 270 + turn);
            }
        }

        // The street's ends, in front of the buildings that close them.
        foreach (var end in site.Buildings.Where(b => b.IsStreetEnd).Select(b => (b.Side, b.StreetFacadeY)).Distinct())
        {
            double y = end.Side == BuildingSide.South ? end.StreetFacadeY + FacadeClearance : end.StreetFacadeY - FacadeClearance;
            foreach (double x in across) AllRound(x, y);
        }

        // The cross streets, out to the blocks that close them.
        foreach (var cross in street.CrossStreets)
        {
            double rows = Math.Max(0, cross.Width / 2 - FacadeClearance);
            foreach (var side in new[] { BuildingSide.West, BuildingSide.East })
            {
                double reach = site.Buildings.Where(b => b.Side == side && !b.IsStreetEnd && b.AlongStart < cross.NorthY && b.AlongEnd > cross.SouthY)
                    .Select(b => side == BuildingSide.West ? -b.MaxX : b.MinX).DefaultIfEmpty(street.FacadeOffset).Min();
                double sign = side == BuildingSide.West ? -1 : 1;
                for (double along = street.FacadeOffset + Step / 2; along <= reach - FacadeClearance; along += Step)
                    foreach (double dy in rows > 0 ? new[] { -rows, 0, rows } : [0.0])
                        AllRound(sign * along, cross.CenterY + dy);
            }
        }

        // Close to the walls off the main street's facade lines: the side walls along the cross
        // streets, the blocks closing them, the street ends (the rest stand in narrow gaps and
        // are left out by the distance rule).
        foreach (var facade in site.Facades.Where(f => !OnStreetLine(f, street)))
        {
            var wall = MapSurface.From(facade);
            var normal = facade.Normal;
            double facing = Math.Atan2(-normal.X, -normal.Y) * 180 / Math.PI;
            for (double a = Step / 2; a < facade.Width; a += Step)
            {
                var spot = facade.Origin + facade.Right * a + normal * NearWallClearance;
                foreach (double turn in NearWallTurns) Add(spot.X, spot.Y, facing + turn);
            }
        }
        return poses;
    }

    /// <summary>A street front on one of the main street's facade lines (served by the near-wall rows above).</summary>
    private static bool OnStreetLine(Facade facade, StreetLayout street) =>
        facade.Kind == FacadeKind.Street && Math.Abs(facade.Normal.X) > 0.9 && Math.Abs(Math.Abs(facade.Origin.X) - street.FacadeOffset) < 1e-6;
}
