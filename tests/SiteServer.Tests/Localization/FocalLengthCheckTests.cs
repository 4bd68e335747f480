using Site;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization;

public sealed class FocalLengthCheckTests
{
    private const double TrueFocal = 604.17;

    private static CameraPose PoseOf(SiteCameraPose pose) => new(pose.R.ToArray(), [pose.T.X, pose.T.Y, pose.T.Z]);

    private static QueryCamera Camera(double f) => new(f, f, 224.5, 399.5);

    /// <summary>Exact image points of site points seen by <paramref name="truth"/> with the true focal length.</summary>
    private static List<Correspondence> Project(SiteCameraPose truth, IEnumerable<SiteVector> points)
    {
        var pose = PoseOf(truth);
        var camera = Camera(TrueFocal);
        var list = new List<Correspondence>();
        foreach (var p in points)
        {
            var (x, y, z) = pose.ToCamera(p.X, p.Y, p.Z);
            if (z <= 0.3) continue;
            double u = camera.Fx * x / z + camera.Cx, v = camera.Fy * y / z + camera.Cy;
            if (u < 0 || v < 0 || u > 450 || v > 800) continue;
            list.Add(new Correspondence(list.Count, list.Count, u, v, p.X, p.Y, p.Z, 1));
        }
        return list;
    }

    /// <summary>A wall along y at x = 6 and the ground in front of it.</summary>
    private static IEnumerable<SiteVector> WallAndGround()
    {
        for (double y = 0; y <= 30; y += 0.5)
            for (double z = 0.2; z <= 8; z += 0.5) yield return new SiteVector(6, y, z);
        for (double x = -5; x <= 5.5; x += 0.5)
            for (double y = 0; y <= 30; y += 0.5) yield return new SiteVector(x, y, 0);
    }

    [Fact]
    public void The_focal_length_sent_is_confirmed_when_it_is_right()
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 5, 1.6), 50, -5);
        var matches = Project(truth, WallAndGround());
        Assert.True(matches.Count > 100, $"{matches.Count} points in view");
        var estimate = FocalLengthCheck.Fit(PoseOf(truth), matches, Camera(TrueFocal));
        Assert.Equal(1, estimate.Scale, 3);
        Assert.True(estimate.Disagreement < 1, $"{estimate.Disagreement} sigma");
    }

    [Fact]
    public void A_focal_length_sent_unscaled_is_found_out_by_the_matches()
    {
        // The client sent the full frame's 1450 px with a 450 × 800 image: 2.4 times too long.
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 5, 1.6), 50, -5);
        var matches = Project(truth, WallAndGround());
        var estimate = FocalLengthCheck.Fit(PoseOf(truth), matches, Camera(1450));
        Assert.Equal(TrueFocal / 1450, estimate.Scale, 2);
        Assert.True(estimate.ScaleSigma < 0.01, $"± {estimate.ScaleSigma}");
        Assert.True(estimate.Disagreement > 50, $"{estimate.Disagreement} sigma");
    }

    [Fact]
    public void A_wall_seen_square_on_leaves_the_focal_length_open()
    {
        // Distance and focal length trade off exactly for one plane parallel to the image.
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(2, 10, 1.6), 90, 0);
        var wall = Enumerable.Range(0, 40).SelectMany(i => Enumerable.Range(0, 16).Select(j => new SiteVector(6, 8 + i * 0.1, 0.8 + j * 0.1)));
        var noisy = Project(truth, wall).Select((m, i) => m with { U = m.U + (i % 3 - 1) * 0.4, V = m.V + (i % 5 - 2) * 0.3 }).ToList();
        var estimate = FocalLengthCheck.Fit(PoseOf(truth), noisy, Camera(TrueFocal));
        Assert.True(estimate.ScaleSigma > 0.05, $"± {estimate.ScaleSigma}");
    }

    [Theory]
    [InlineData(1.00, 0.010, true)]
    [InlineData(0.85, 0.050, false)]   // 16 % off, 3.3 standard deviations
    [InlineData(1.22, 0.101, true)]    // 20 % off, 2 standard deviations: a right pose on a facade seen square on
    [InlineData(0.874, 0.073, true)]   // 13 % off, 1.8 standard deviations: another
    [InlineData(1.40, 0.500, false)]   // 34 % off: refused however loosely pinned
    [InlineData(1 / 2.4, 0.300, false)] // the full sensor frame's focal length with a scaled-down image
    [InlineData(0.96, 0.005, false)]   // 4 % off, 8 standard deviations
    [InlineData(0.96, 0.020, true)]    // 4 % off, 2 standard deviations: a loose fit of a right focal length
    [InlineData(1.02, 0.001, true)]    // 2 %: within what a phone's calibration may be off
    [InlineData(1.033, 0.008, false)]  // 3.3 % off, 4.1 standard deviations: a pose 78 cm off had this
    [InlineData(0.97, 0.008, true)]    // 3 % off, 3.8 standard deviations: right poses come this close
    public void The_focal_length_sent_is_refused_when_the_matches_pin_another_down(double scale, double sigma, bool agrees)
    {
        var pose = new CameraPose([1, 0, 0, 0, 1, 0, 0, 0, 1], [0, 0, 0]);
        Assert.Equal(agrees, FocalLengthCheck.Agrees(new FocalLengthCheck.Estimate(scale, sigma, pose)));
    }
}
