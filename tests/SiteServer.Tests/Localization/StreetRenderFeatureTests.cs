using Site;
using SiteServer.Localization.Map;

namespace SiteServer.Tests.Localization;

/// <summary>The map's features from renders of the whole street: where the cameras stand, and where the features land.</summary>
public sealed class StreetRenderFeatureTests
{
    private static readonly Lazy<SiteTextureSet> Textures = new(() => new SiteTextureSet(SiteDefinition.LoadDefault()).Prepare());

    [Fact]
    public void Street_cameras_stand_in_the_open_at_eye_height_and_turn_all_round()
    {
        var site = Textures.Value.Site;
        var poses = StreetCameraPlan.For(site);

        var open = OpenStreet.Of(site);
        Assert.NotEmpty(poses);
        foreach (var pose in poses)
        {
            var c = pose.Center;
            Assert.Equal(StreetCameraPlan.EyeHeight, c.Z, 6);
            Assert.True(open.Contains(c.X, c.Y), $"camera at {c} is not in the open street");
            Assert.DoesNotContain(site.Buildings, b => b.ContainsFootprint(c.X, c.Y));
            Assert.All(site.Facades, f => Assert.True(MapSurface.From(f).HorizontalDistance(c) >= StreetCameraPlan.MinWallDistance, $"camera at {c} is {MapSurface.From(f).HorizontalDistance(c):0.00} m from {f.Id}"));
        }
        // From one spot the cameras look every way, so each wall is seen down the street from both sides.
        var headings = poses.Where(p => SiteVector.Distance(p.Center, poses[0].Center) < 1e-9)
            .Select(p => Math.Round((Math.Atan2(p.Forward.X, p.Forward.Y) * 180 / Math.PI + 360) % 360)).Distinct().Order().ToArray();
        Assert.Equal(StreetCameraPlan.Headings, headings.Length);
        Assert.True(headings.Zip(headings.Skip(1), (a, b) => b - a).All(step => step <= 360.0 / StreetCameraPlan.Headings + 1));
    }

    [Fact]
    public void Cross_streets_have_cameras_all_round_and_close_to_each_of_their_walls()
    {
        var site = Textures.Value.Site;
        var poses = StreetCameraPlan.For(site);
        var street = site.Street;
        Assert.NotEmpty(street.CrossStreets);
        foreach (var cross in street.CrossStreets)
            foreach (int side in new[] { -1, 1 })
            {
                // Well inside the cross street on this side, some spot has cameras looking every way.
                var inside = poses.Where(p => p.Center.Y > cross.SouthY && p.Center.Y < cross.NorthY && side * p.Center.X > street.FacadeOffset + 1).ToList();
                Assert.NotEmpty(inside);
                Assert.Contains(inside.GroupBy(p => (Math.Round(p.Center.X, 3), Math.Round(p.Center.Y, 3))), spot => spot.Count() == StreetCameraPlan.Headings);
            }

        // Each wall along or across a cross street is seen square on from close by.
        var crossWalls = site.Facades.Where(f => f.GroundOffset == 0
            && street.CrossStreets.Any(c => Front(f).Y > c.SouthY && Front(f).Y < c.NorthY && Math.Abs(Front(f).X) > street.FacadeOffset)).ToList();
        Assert.Contains(crossWalls, f => f.Kind == FacadeKind.Side);
        Assert.Contains(crossWalls, f => f.Kind == FacadeKind.Street);
        foreach (var wall in crossWalls)
        {
            var surface = MapSurface.From(wall);
            Assert.Contains(poses, p => Math.Abs(surface.HorizontalDistance(p.Center) - StreetCameraPlan.NearWallClearance) < 1e-6
                && SiteVector.Dot(p.Forward, wall.Normal) < -0.99 * Math.Cos(StreetCameraPlan.PitchDegrees * Math.PI / 180));
        }

        static SiteVector Front(Facade f) => f.Origin + f.Right * (f.Width / 2) + f.Normal * 2;
    }

    [Fact]
    public void A_render_into_the_gap_behind_a_building_keeps_no_feature_seen_through_its_walls()
    {
        var textures = Textures.Value;
        var site = textures.Site;
        var sources = SiteMapSources.From(textures);
        var indices = sources.Select((s, i) => (s.Surface.Id, i)).ToDictionary(p => p.Id, p => p.i);
        var caster = new SiteRayCaster(textures);
        var k = new CameraIntrinsics(400, 400, 302, 302, 200, 200);
        // From the end of the cross street, south down the gap between the corner building's back
        // and the block across the cross street: the building beyond the corner one shows only
        // its back's edge, has no back wall of its own there, and its one-sided walls let the
        // render show the main street's far side through it.
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(-20.5, 70.5, 1.6), 170, 5);
        var walls = site.Facades.Select(MapSurface.From).ToList();
        var view = caster.ViewFrom(pose, k);
        int throughWalls = 0;
        for (int j = 0; j < 40; j++)
            for (int i = 0; i < 40; i++)
                if (view.TracePixel((i + 0.5) * 10, (j + 0.5) * 10) is { } hit && CrossesAnotherWall(pose.Center, hit.Point, hit.Surface.Id, walls))
                    throughWalls++;
        Assert.True(throughWalls > 0, "the view should look through a wall somewhere");

        var features = new RenderedViewFeatureExtractor(caster, indices).Extract(pose, k);

        Assert.True(features.Count >= 100, $"only {features.Count} features");
        foreach (var f in features)
        {
            var point = sources[f.Surface].Surface.PointAt(f.Along, f.Down);
            Assert.False(CrossesAnotherWall(pose.Center, point, sources[f.Surface].Surface.Id, walls), $"{point} on {sources[f.Surface].Surface.Id} is seen through a wall");
        }
    }

    /// <summary>Whether the segment from the eye to the point passes through a wall other than the point's own, from either side.</summary>
    private static bool CrossesAnotherWall(SiteVector eye, SiteVector point, string own, IEnumerable<MapSurface> walls)
    {
        const double margin = 0.05;
        foreach (var wall in walls)
        {
            if (wall.Id == own) continue;
            double a = SiteVector.Dot(eye - wall.Origin, wall.Normal), b = SiteVector.Dot(point - wall.Origin, wall.Normal);
            if (a * b >= 0) continue;
            var crossing = eye + (point - eye) * (a / (a - b)) - wall.Origin;
            double along = SiteVector.Dot(crossing, wall.Right), up = SiteVector.Dot(crossing, wall.Up);
            if (along > margin && along < wall.Width - margin && up > margin && up < wall.Height - margin) return true;
        }
        return false;
    }

    [Fact]
    public void Every_feature_of_a_render_lies_on_the_first_surface_its_camera_sees_there()
    {
        var textures = Textures.Value;
        var sources = SiteMapSources.From(textures);
        var indices = sources.Select((s, i) => (s.Surface.Id, i)).ToDictionary(p => p.Id, p => p.i);
        var caster = new SiteRayCaster(textures);
        var k = new CameraIntrinsics(400, 400, 302, 302, 200, 200);
        // Down the street from its middle: near walls steep, far walls small, the road below.
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(1.5, 60, 1.6), 180, 5);

        var features = new RenderedViewFeatureExtractor(caster, indices).Extract(pose, k);

        Assert.True(features.Count >= 200, $"only {features.Count} features");
        Assert.Contains(features, f => sources[f.Surface].Surface.Normal.Z > 0.9);
        Assert.True(features.Select(f => f.Surface).Distinct().Count() >= 6, "a view down the street sees many surfaces");
        foreach (var f in features)
        {
            var point = sources[f.Surface].Surface.PointAt(f.Along, f.Down);
            var toPoint = point - pose.Center;
            Assert.True(pose.TryProject(k, point, out double u, out double v) && u >= 0 && v >= 0 && u <= k.Width && v <= k.Height,
                $"{point} is outside the view");
            var hit = caster.Trace(pose.Center, toPoint.Normalized());
            Assert.NotNull(hit);
            Assert.Equal(sources[f.Surface].Surface.Id, hit.Value.Surface.Id);
            Assert.True(SiteVector.Distance(hit.Value.Point, point) < 0.01, $"{point} is hidden behind {hit.Value.Point}");
            Assert.True(f.Uncertainty > 0 && f.Footprint > 0 && f.Uncertainty < toPoint.Length, "the error bound and patch size are metres at the spot");
        }
    }
}
