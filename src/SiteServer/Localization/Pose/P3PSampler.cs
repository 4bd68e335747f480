using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// RANSAC samples for a first pose: three matches give up to four poses (Grunert's P3P), a
/// fourth must agree with a pose within the threshold (on a short list it need not, see
/// <see cref="EveryRootScoredUpTo"/>), and each pose left is scored on every match. A sample
/// costs a few microseconds (against a fifth of a millisecond through OpenCV's solvePnPRansac),
/// so a view the tentative matches cannot locate is given up quickly and the request's time goes
/// to the passes that can.
/// </summary>
public sealed class P3PSampler
{
    private readonly IReadOnlyList<Correspondence> _matches;
    private readonly QueryCamera _camera;
    private readonly double[] _bearings;
    private readonly Random _random;
    private readonly double? _groundZ;
    private readonly ProgressiveSampling? _progressive;

    /// <param name="groundZ">
    /// When given, a sample posing the camera where no visitor holds a phone (under the ground,
    /// high above it, tilted far; <see cref="PoseAcceptance.IsRoughlyPlausible(CameraPose, double)"/>)
    /// is not scored: on a repeating facade such poses can gather more matches than the true one,
    /// which would then never be offered.
    /// </param>
    /// <param name="progressiveSamples">
    /// When given, the matches are taken to come best first and the samples follow
    /// <see cref="ProgressiveSampling"/>, planned for this many; otherwise they are uniform.
    /// </param>
    public P3PSampler(IReadOnlyList<Correspondence> matches, QueryCamera camera, int seed, double? groundZ = null, int? progressiveSamples = null)
    {
        _matches = matches;
        _camera = camera;
        _groundZ = groundZ;
        if (progressiveSamples is { } planned && matches.Count >= 4) _progressive = new ProgressiveSampling(matches.Count, 4, planned);
        _random = new Random(seed);
        _bearings = new double[3 * matches.Count];
        for (int i = 0; i < matches.Count; i++) P3P.Bearing(matches[i].U, matches[i].V, camera, _bearings.AsSpan(3 * i, 3));
    }

    /// <summary>
    /// Up to this many matches, every root of a sample's three matches is scored on all of them. A
    /// wall seen from a metre or two gives a few dozen tentative matches with a handful right (7 of
    /// 22, say): three right ones are then drawn nearly five times as often as four, and scoring
    /// costs little on so few. With more matches only the roots the fourth match agrees with are scored.
    /// </summary>
    public const int EveryRootScoredUpTo = 30;

    /// <summary>The pose of the last <see cref="Sample"/> call's best sample (null when it found none).</summary>
    public CameraPose? BestPose { get; private set; }

    /// <summary>Draws <paramref name="iterations"/> samples; the inliers (ascending indices) of the best pose, or null when none had four agreeing matches.</summary>
    public int[]? Sample(int iterations, double thresholdPixels)
    {
        int n = _matches.Count;
        BestPose = null;
        if (n < 4) return null;
        double threshold2 = thresholdPixels * thresholdPixels;
        Span<int> pick = stackalloc int[4];
        Span<double> bearings = stackalloc double[9];
        Span<double> points = stackalloc double[9];
        Span<double> rotations = stackalloc double[36];
        Span<double> translations = stackalloc double[12];
        double[]? bestR = null, bestT = null;
        int bestCount = 0;
        bool scoreEveryRoot = n <= EveryRootScoredUpTo;
        for (int it = 0; it < iterations; it++)
        {
            if (_progressive is not null) _progressive.Draw(_random, pick);
            else
                for (int k = 0; k < 4; k++)
                {
                    int candidate;
                    do candidate = _random.Next(n); while (pick[..k].Contains(candidate));
                    pick[k] = candidate;
                }
            for (int k = 0; k < 3; k++)
            {
                var m = _matches[pick[k]];
                points[3 * k] = m.X; points[3 * k + 1] = m.Y; points[3 * k + 2] = m.Z;
                bearings[3 * k] = _bearings[3 * pick[k]];
                bearings[3 * k + 1] = _bearings[3 * pick[k] + 1];
                bearings[3 * k + 2] = _bearings[3 * pick[k] + 2];
            }
            int solutions = P3P.Solve(bearings, points, rotations, translations);
            for (int s = 0; s < solutions; s++)
            {
                var r = rotations.Slice(9 * s, 9);
                var t = translations.Slice(3 * s, 3);
                if (!scoreEveryRoot && Residual2(r, t, _matches[pick[3]]) > threshold2) continue;
                if (_groundZ is { } ground && !PoseAcceptance.IsRoughlyPlausible(r, t, ground)) continue;
                int count = 0;
                for (int i = 0; i < n && count + (n - i) > bestCount; i++)
                    if (Residual2(r, t, _matches[i]) <= threshold2) count++;
                if (count <= bestCount) continue;
                bestCount = count;
                bestR = r.ToArray();
                bestT = t.ToArray();
                LocallyOptimize(ref bestR, ref bestT, ref bestCount, threshold2);
            }
        }
        if (bestR is null || bestT is null || bestCount < 4) return null;
        BestPose = new CameraPose(bestR, bestT);
        var inliers = new List<int>(bestCount);
        for (int i = 0; i < n; i++)
            if (Residual2(bestR, bestT, _matches[i]) <= threshold2) inliers.Add(i);
        return [.. inliers];
    }

    /// <summary>
    /// Refits a sample's pose on the matches it explains and counts again, while that gains
    /// matches (LO-RANSAC): three noisy points pose the camera roughly, and on a view with a
    /// handful of right matches the rough pose misses one or two that the refit takes in.
    /// </summary>
    private void LocallyOptimize(ref double[] r, ref double[] t, ref int count, double threshold2)
    {
        for (int round = 0; round < LocalOptimizationRounds; round++)
        {
            var inliers = new List<Correspondence>(count);
            foreach (var m in _matches)
                if (Residual2(r, t, m) <= threshold2) inliers.Add(m);
            var refit = PoseRefiner.Refine(new CameraPose(r, t), inliers, _camera, LocalOptimizationSteps);
            if (_groundZ is { } ground && !PoseAcceptance.IsRoughlyPlausible(refit.R, refit.T, ground)) return;
            int refitCount = 0;
            foreach (var m in _matches)
                if (Residual2(refit.R, refit.T, m) <= threshold2) refitCount++;
            if (refitCount <= count) return;
            (r, t, count) = (refit.R, refit.T, refitCount);
        }
    }

    private const int LocalOptimizationRounds = 2;
    private const int LocalOptimizationSteps = 5;

    private double Residual2(ReadOnlySpan<double> r, ReadOnlySpan<double> t, in Correspondence m)
    {
        double x = r[0] * m.X + r[1] * m.Y + r[2] * m.Z + t[0];
        double y = r[3] * m.X + r[4] * m.Y + r[5] * m.Z + t[1];
        double z = r[6] * m.X + r[7] * m.Y + r[8] * m.Z + t[2];
        if (z <= 1e-6) return double.PositiveInfinity;
        double du = _camera.Fx * x / z + _camera.Cx - m.U, dv = _camera.Fy * y / z + _camera.Cy - m.V;
        return du * du + dv * dv;
    }
}
