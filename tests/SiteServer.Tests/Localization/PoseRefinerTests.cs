/*
 * Checks the refinement of a camera pose by its reprojection error, and the estimate of how
 * tightly matches fix the camera's position. In both classes a helper draws random site points,
 * projects them through a known pose and keeps those inside the 800 × 450 frame. The first class
 * then starts PoseRefiner from a shifted pose, with exact or partly wrong matches, and measures
 * the distance to the truth. The second compares estimates between scenes that differ in one
 * property.
 */
using Site;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization;

public sealed class PoseRefinerTests
{
    private static readonly QueryCamera Camera = new(604, 604, 399.5, 224.5);

    private static (CameraPose Truth, List<Correspondence> Matches) Scene(int count, int seed, double noisePixels)
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(1, 20, 1.6), 60, 5);
        var pose = new CameraPose(truth.R.ToArray(), [truth.T.X, truth.T.Y, truth.T.Z]);
        var random = new Random(seed);
        var matches = new List<Correspondence>();
        while (matches.Count < count)
        {
            // Points on two walls ahead of the camera.
            var p = random.Next(2) == 0
                ? new SiteVector(6, 20 + random.NextDouble() * 30, random.NextDouble() * 12)
                : new SiteVector(-6 + random.NextDouble() * 12, 45, random.NextDouble() * 12);
            var c = truth.ToCamera(p);
            if (c.Z < 0.5) continue;
            double u = Camera.Fx * c.X / c.Z + Camera.Cx, v = Camera.Fy * c.Y / c.Z + Camera.Cy;
            if (u < 0 || v < 0 || u > 800 || v > 450) continue;
            // Noise is added after the frame check, so a noisy pixel may lie slightly outside the
            // image. With noisePixels 0 the matches are exact.
            matches.Add(new Correspondence(matches.Count, 0, u + Gauss(random) * noisePixels, v + Gauss(random) * noisePixels, p.X, p.Y, p.Z, 1));
        }
        return (pose, matches);
    }

    /// <summary>
    /// Box–Muller: two uniform draws give one standard normal value. NextDouble can return 0 but
    /// not 1, so 1 − NextDouble keeps the logarithm finite.
    /// </summary>
    private static double Gauss(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());

    private static double PositionError(CameraPose a, CameraPose b) => SiteVector.Distance(a.Center, b.Center);

    [Theory]
    [InlineData(0.02, 0.3)]   // 2 cm, 0.3°
    [InlineData(0.5, 3.0)]    // half a metre, 3°
    [InlineData(1.5, 8.0)]
    public void A_perturbed_pose_converges_to_the_exact_one(double shift, double degrees)
    {
        var (truth, matches) = Scene(200, 1, 0);
        // Turns are passed in radians, then shifts in metres. The second case turns by 0.052 and
        // 0.026 and shifts by (0.5, −0.5, 0.25), 0.75 m in length.
        var start = truth.Updated(degrees * Math.PI / 180, 0.5 * degrees * Math.PI / 180, 0, shift, -shift, shift / 2);
        var refined = PoseRefiner.Refine(start, matches, Camera, iterations: 30);
        Assert.True(PositionError(refined, truth) < 1e-6, $"{PositionError(refined, truth)} m off");
        Assert.True(Rotations.AngleBetweenDegrees(refined.R, truth.R) < 1e-4, $"{Rotations.AngleBetweenDegrees(refined.R, truth.R)}° off");
    }

    [Fact]
    public void A_fifth_of_gross_outliers_barely_moves_the_refined_pose()
    {
        var (truth, matches) = Scene(300, 2, 0.5);
        var random = new Random(3);
        // Scene's points come in random order, so spoiling the first 60 of 300 hits both walls.
        for (int i = 0; i < 60; i++)
        {
            var m = matches[i];
            matches[i] = m with { U = random.NextDouble() * 800, V = random.NextDouble() * 450 };
        }
        var refined = PoseRefiner.Refine(truth.Updated(0.01, 0.01, 0, 0.1, 0.1, 0.1), matches, Camera, iterations: 30);
        Assert.True(PositionError(refined, truth) < 0.05, $"{PositionError(refined, truth)} m off");
        Assert.True(Rotations.AngleBetweenDegrees(refined.R, truth.R) < 0.2);
    }

    [Fact]
    public void Residuals_behind_the_camera_are_infinite()
    {
        var (truth, _) = Scene(1, 1, 0);
        // The camera looks towards +X and +Y, so 5 m back along both axes is behind it. Dividing
        // by the negative depth would still give a finite pixel, hence the demand for infinity.
        var behind = truth.Center - SiteVector.UnitY * 5 - SiteVector.UnitX * 5;
        var m = new Correspondence(0, 0, 400, 225, behind.X, behind.Y, behind.Z, 1);
        Assert.Equal(double.PositiveInfinity, PoseRefiner.ResidualPixels(truth, m, Camera));
    }
}

/// <summary>
/// Compares the estimated position uncertainty, in metres, between scenes instead of checking exact
/// values.
/// </summary>
public sealed class PositionSigmaTests
{
    private static readonly QueryCamera Camera = new(604, 604, 399.5, 224.5);

    /// <summary>
    /// The noise is uniform and its argument is the full width: 2 means up to 1 pixel either way.
    /// </summary>
    private static double Sigma(int count, double noise, double depthSpread, int seed)
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 0, 1.6), 0, 0);
        var pose = new CameraPose(truth.R.ToArray(), [truth.T.X, truth.T.Y, truth.T.Z]);
        var random = new Random(seed);
        var matches = new List<Correspondence>();
        while (matches.Count < count)
        {
            // A depthSpread of 0 puts the points on one wall at y = 30, where moving and turning
            // the camera change the image in similar ways.
            var p = new SiteVector(random.NextDouble() * 16 - 8, 30 + random.NextDouble() * depthSpread, random.NextDouble() * 8);
            var c = truth.ToCamera(p);
            double u = Camera.Fx * c.X / c.Z + Camera.Cx, v = Camera.Fy * c.Y / c.Z + Camera.Cy;
            if (u < 0 || v < 0 || u > 800 || v > 450) continue;
            matches.Add(new Correspondence(matches.Count, 0, u + (random.NextDouble() - 0.5) * noise, v + (random.NextDouble() - 0.5) * noise, p.X, p.Y, p.Z, 1));
        }
        return PoseRefiner.PositionSigmaMetres(pose, matches, Camera);
    }

    [Fact]
    public void More_matches_less_noise_and_depth_spread_pin_the_camera_down_tighter()
    {
        // The shared seed keeps the comparisons fair: many starts with the same 40 matches as few,
        // and clean has the same points as many with a quarter of the noise.
        double few = Sigma(40, 2, 0, 1), many = Sigma(400, 2, 0, 1), clean = Sigma(400, 0.5, 0, 1), deep = Sigma(400, 2, 30, 1);
        Assert.True(many < few, $"{many} vs {few}");
        Assert.True(clean < many, $"{clean} vs {many}");
        Assert.True(deep < many, $"{deep} vs {many}");
        Assert.True(few > PoseAcceptance.MaxPositionSigmaMetres, $"{few}: forty noisy matches on one wall 30 m away are not a location");
    }
}
