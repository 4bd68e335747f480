/*
 * Checks PlanarRansac, which seeks a pose from matches lying on known flat surfaces, in a made-up
 * street of one wall and the ground. Scene scatters points over both, projects them through a
 * known camera, replaces a share of the pixels with random ones and builds a map of the points
 * that stayed in view. The tests expect a pose close to the truth even with 80 % wrong matches,
 * and null when no match is right.
 */
using Site;
using SiteServer.Localization.Map;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization;

public sealed class PlanarRansacTests
{
    private static readonly QueryCamera Camera = new(604.17, 604.17, 399.5, 224.5);

    /// <summary>A wall along y at x = 6 facing the street, the ground, and points seen by <paramref name="truth"/> with some matches wrong.</summary>
    private static (List<Correspondence> Matches, FeatureMap Map) Scene(SiteCameraPose truth, double wrongShare, int seed)
    {
        // The order matters: the points below name their surface by its index here, 0 for the wall
        // and 1 for the ground.
        var surfaces = new[]
        {
            new MapSurface("east", new SiteVector(6, 40, 0), -SiteVector.UnitY, SiteVector.UnitZ, 40, 12),
            new MapSurface("ground", new SiteVector(-6, 0, 0), SiteVector.UnitX, SiteVector.UnitY, 12, 40),
        };
        var random = new Random(seed);
        var points = new List<(SiteVector Point, int Surface)>();
        for (int i = 0; i < 1500; i++)
            points.Add(random.Next(3) == 0
                ? (new SiteVector(random.NextDouble() * 12 - 6, random.NextDouble() * 40, 0), 1)
                : (new SiteVector(6, random.NextDouble() * 40, random.NextDouble() * 12), 0));
        var pose = new CameraPose(truth.R.ToArray(), [truth.T.X, truth.T.Y, truth.T.Z]);
        var matches = new List<Correspondence>();
        var kept = new List<(SiteVector Point, int Surface)>();
        foreach (var (p, s) in points)
        {
            var (x, y, z) = pose.ToCamera(p.X, p.Y, p.Z);
            // Drops points behind or very near the camera before the division by z, which would
            // mirror the former into the frame.
            if (z < 0.5) continue;
            double u = Camera.Fx * x / z + Camera.Cx, v = Camera.Fy * y / z + Camera.Cy;
            if (u < 0 || v < 0 || u >= 800 || v >= 450) continue;
            // A wrong match keeps its site point and gets a random pixel; a right one moves by at
            // most half a pixel per axis.
            if (random.NextDouble() < wrongShare) (u, v) = (random.NextDouble() * 800, random.NextDouble() * 450);
            else (u, v) = (u + random.NextDouble() - 0.5, v + random.NextDouble() - 0.5);
            // kept.Count is read before the point is added, so it is the point's index in the map.
            // Both lists must grow together.
            matches.Add(new Correspondence(matches.Count, kept.Count, u, v, p.X, p.Y, p.Z, 1));
            kept.Add((p, s));
        }
        var map = new FeatureMap(surfaces,
            [.. kept.SelectMany(k => new[] { (float)k.Point.X, (float)k.Point.Y, (float)k.Point.Z })],
            [.. kept.Select(_ => 0.1f)], [.. kept.Select(k => k.Surface)], new byte[kept.Count * FeatureMap.DescriptorBytes]);
        return (matches, map);
    }

    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.5, 2)]
    [InlineData(0.8, 3)]
    public void Four_matches_on_one_surface_give_the_pose_among_wrong_matches(double wrongShare, int seed)
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(-1, 12, 1.6), 60, -8);
        var (matches, map) = Scene(truth, wrongShare, seed);
        // Guards the scene itself: with too few points in view, a failure below would say nothing
        // about the solver.
        Assert.True(matches.Count > 60, $"{matches.Count} matches in view");
        var hypothesis = PlanarRansac.Solve(matches, map, Camera, 6, 3000, 8);

        Assert.NotNull(hypothesis);
        var pose = hypothesis.Pose;
        double position = SiteVector.Distance(pose.Center, truth.Center);
        Assert.True(position < 0.15, $"{position:0.000} m off");
        Assert.True(Rotations.AngleBetweenDegrees(pose.R, truth.R.ToArray()) < 1.5);
        // This is the expected number, not a count, as pixels are spoiled at random. With 300
        // matches and a share of 0.8 it is 60, and 48 inliers are enough.
        int right = (int)Math.Round(matches.Count * (1 - wrongShare));
        Assert.True(hypothesis.Inliers.Length >= right * 0.8, $"{hypothesis.Inliers.Length} inliers of about {right} right matches");
    }

    [Fact]
    public void Matches_that_agree_on_no_pose_give_none()
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(-1, 12, 1.6), 60, -8);
        // NextDouble stays below 1, so a share of 1.0 replaces every pixel.
        var (matches, map) = Scene(truth, 1.0, 4);
        Assert.Null(PlanarRansac.Solve(matches, map, Camera, 6, 3000, 30));
    }
}
