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

        Assert.NotEmpty(poses);
        foreach (var pose in poses)
        {
            var c = pose.Center;
            Assert.Equal(StreetCameraPlan.EyeHeight, c.Z, 6);
            Assert.InRange(c.Y, 0, site.Street.Length);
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
