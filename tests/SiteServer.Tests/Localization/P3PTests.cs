using Site;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization;

public sealed class P3PTests
{
    private static readonly QueryCamera Camera = new(604.17, 604.17, 399.5, 224.5);

    public static TheoryData<double, double, double, double, int> Poses() => new()
    {
        // x, y, heading, pitch, seed: across the street, down it, tilted up and down
        { 0, 10, 80, 0, 1 },
        { -3, 20, 95, 12, 2 },
        { 3.5, 30, 250, -10, 3 },
        { 1, 5, 10, 5, 4 },
    };

    /// <summary>Random site points in front of the camera (2 to 30 m away) and their exact image points.</summary>
    private static (List<Correspondence> Matches, CameraPose Truth) Scene(SiteCameraPose truth, int count, int seed)
    {
        var random = new Random(seed);
        var pose = new CameraPose(truth.R.ToArray(), [truth.T.X, truth.T.Y, truth.T.Z]);
        var matches = new List<Correspondence>();
        while (matches.Count < count)
        {
            double u = random.NextDouble() * 800, v = random.NextDouble() * 450, depth = 2 + random.NextDouble() * 28;
            // Back-project (u, v) at that depth: camera point, then site point.
            double cx = (u - Camera.Cx) / Camera.Fx * depth, cy = (v - Camera.Cy) / Camera.Fy * depth, cz = depth;
            // R is row-major and maps site to camera as c = R · p + T, so the way back is p = Rᵀ ·
            // (c − T): x takes the first column, r[0], r[3], r[6].
            var r = pose.R;
            double dx = cx - pose.T[0], dy = cy - pose.T[1], dz = cz - pose.T[2];
            double x = r[0] * dx + r[3] * dy + r[6] * dz, y = r[1] * dx + r[4] * dy + r[7] * dz, z = r[2] * dx + r[5] * dy + r[8] * dz;
            matches.Add(new Correspondence(matches.Count, matches.Count, u, v, x, y, z, 1));
        }
        return (matches, pose);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Three_exact_matches_give_the_true_pose_among_the_solutions(double x, double y, double heading, double pitch, int seed)
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(x, y, 1.6), heading, pitch);
        var (matches, pose) = Scene(truth, 3, seed);
        // Both buffers hold three vectors end to end, match k at 3k to 3k + 2.
        Span<double> bearings = stackalloc double[9];
        Span<double> points = stackalloc double[9];
        for (int k = 0; k < 3; k++)
        {
            // Bearings are unit vectors in camera axes: a pixel 604.17 right of the principal
            // point has bx = 1, by = 0, n = √2 and gives (0.707, 0, 0.707).
            double bx = (matches[k].U - Camera.Cx) / Camera.Fx, by = (matches[k].V - Camera.Cy) / Camera.Fy, n = Math.Sqrt(bx * bx + by * by + 1);
            bearings[3 * k] = bx / n; bearings[3 * k + 1] = by / n; bearings[3 * k + 2] = 1 / n;
            points[3 * k] = matches[k].X; points[3 * k + 1] = matches[k].Y; points[3 * k + 2] = matches[k].Z;
        }
        // Room for four solutions, 9 rotation and 3 translation values apiece; only the first
        // found ones are read.
        var rotations = new double[36];
        var translations = new double[12];
        int found = P3P.Solve(bearings, points, rotations, translations);

        Assert.InRange(found, 1, 4);
        // Angle and centre error are summed per solution, so one candidate must get both right.
        // Min throws on an empty range, which is why the count is checked first.
        double best = Enumerable.Range(0, found).Min(s =>
            Rotations.AngleBetweenDegrees(rotations[(9 * s)..(9 * s + 9)], pose.R)
            + 100 * SiteVector.Distance(new CameraPose(rotations[(9 * s)..(9 * s + 9)], translations[(3 * s)..(3 * s + 3)]).Center, truth.Center));
        Assert.True(best < 1e-4, $"nearest solution {best} (degrees + cm) off");
    }

    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.5, 2)]
    [InlineData(0.8, 3)]
    public void The_sampler_finds_the_consistent_matches_among_wrong_ones(double wrongShare, int seed)
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(-1, 12, 1.6), 60, -8);
        var (exact, pose) = Scene(truth, 200, seed);
        var random = new Random(seed + 100);
        var wrong = new HashSet<int>();
        // The lambda also fills wrong, so ToList has to run it here, once, before wrong is read.
        var matches = exact.Select((m, i) =>
        {
            if (random.NextDouble() >= wrongShare) return m with { U = m.U + random.NextDouble() - 0.5, V = m.V + random.NextDouble() - 0.5 };
            wrong.Add(i);
            return m with { U = random.NextDouble() * 800, V = random.NextDouble() * 450 };
        }).ToList();

        var inliers = new P3PSampler(matches, Camera, seed).Sample(2000, 6);

        Assert.NotNull(inliers);
        int right = inliers.Count(i => !wrong.Contains(i));
        // At a wrong share of 0.8 about 40 of the 200 matches stay right, so about 38 must be
        // found.
        Assert.True(right >= 0.95 * (matches.Count - wrong.Count), $"{right} of {matches.Count - wrong.Count} consistent matches found");
        Assert.True(inliers.Length - right <= 0.05 * matches.Count, $"{inliers.Length - right} wrong matches taken");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Sampled_best_first_a_few_right_matches_at_the_top_are_found_among_many_wrong_ones(int seed)
    {
        // Six right matches ranked first, ninety-four wrong ones after them: uniform samples are all
        // right once in 260,000 or so (C(100, 4) / C(6, 4)), the samples drawn best first at once.
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(2, 40, 1.6), 200, 5);
        var (exact, _) = Scene(truth, 100, seed);
        var random = new Random(seed + 100);
        var matches = exact.Select((m, i) => i < 6 ? m : m with { U = random.NextDouble() * 800, V = random.NextDouble() * 450 }).ToList();

        var bestFirst = new P3PSampler(matches, Camera, seed, progressiveSamples: 100).Sample(50, 4);
        var uniform = new P3PSampler(matches, Camera, seed).Sample(50, 4);

        Assert.NotNull(bestFirst);
        Assert.Equal(6, bestFirst.Count(i => i < 6));
        Assert.True(bestFirst.Length <= 7, $"{bestFirst.Length - 6} wrong matches taken");
        Assert.True((uniform?.Count(i => i < 6) ?? 0) < 6, "uniform samples found them as quickly");
    }

    [Fact]
    public void On_a_short_list_a_sample_of_three_right_matches_is_enough()
    {
        // A list like a close wall's: 8 right matches among 22. Three right ones come in one uniform
        // sample of 28, four in one of 105: with a fourth right match that had to agree as well,
        // 2 of these twenty 30-sample searches found them (14 without).
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(4.8, 35, 1.6), 90, 0);
        int found = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            var (exact, _) = Scene(truth, 22, seed);
            var random = new Random(seed + 100);
            var matches = exact.Select((m, i) => i % 3 == 0
                ? m with { U = m.U + random.NextDouble() - 0.5, V = m.V + random.NextDouble() - 0.5 }
                : m with { U = random.NextDouble() * 800, V = random.NextDouble() * 450 }).ToList();

            var inliers = new P3PSampler(matches, Camera, seed).Sample(30, 6);

            if (inliers is not null && inliers.Count(i => i % 3 == 0) == 8 && inliers.Length <= 9) found++;
        }
        Assert.True(found >= 10, $"the right matches were found in {found} of 20 searches");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_sample_pose_is_refitted_to_take_in_the_right_matches_it_missed(int seed)
    {
        // The first sample is the top four matches, a small patch of the frame: posed from them,
        // the camera is rough enough to miss matches across the frame by more than the threshold.
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 5, 1.6), 0, 0);
        var (exact, pose) = Scene(truth, 2000, seed);
        var random = new Random(seed);
        var patch = exact.Where(m => Math.Abs(m.U - 400) < 30 && Math.Abs(m.V - 225) < 30).Take(4);
        var spread = exact.Where(m => Math.Abs(m.U - 400) > 200).Take(16);
        var matches = patch.Concat(spread)
            .Select(m => m with { U = m.U + random.NextDouble() - 0.5, V = m.V + random.NextDouble() - 0.5 }).ToList();
        const double threshold = 3;
        int explained = matches.Count(m => PoseRefiner.ResidualPixels(pose, m, Camera) <= threshold);

        var inliers = new P3PSampler(matches, Camera, seed, progressiveSamples: 1).Sample(1, threshold);

        Assert.Equal(20, matches.Count);
        Assert.True(explained >= 19, $"the true pose explains {explained}");
        Assert.NotNull(inliers);
        Assert.True(inliers.Length >= explained - 1, $"{inliers.Length} of the {explained} matches the true pose explains");
    }

    [Theory]
    [InlineData(1.6, true)]
    [InlineData(0.2, true)]
    [InlineData(10, false)]
    public void Given_the_ground_the_sampler_scores_only_poses_a_visitor_could_hold(double eyeHeight, bool holdable)
    {
        // A margin past the held-phone bounds (0.5–3 m) for the roughness of a three-point pose: 20 cm up still counts.
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(-1, 12, eyeHeight), 60, -8);
        var (matches, _) = Scene(truth, 100, 7);

        var anywhere = new P3PSampler(matches, Camera, 7).Sample(200, 6);
        var held = new P3PSampler(matches, Camera, 7, groundZ: 0).Sample(200, 6);

        Assert.Equal(100, anywhere?.Length);
        Assert.Equal(holdable ? 100 : null, held?.Length);
    }

    [Fact]
    public void A_degenerate_sample_gives_no_pose()
    {
        // Three site points on one line: no triangle to align.
        Span<double> bearings = [0, 0, 1, 0.1, 0, 0.995, 0.2, 0, 0.98];
        Span<double> points = [0, 0, 0, 1, 0, 0, 2, 0, 0];
        Assert.Equal(0, P3P.Solve(bearings, points, new double[36], new double[12]));
    }
}
