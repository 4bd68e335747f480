using Site;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Map;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// A fast first search for a pose: every map point lies on a plane (a facade or the ground),
/// so four matches on one surface fix a homography from the surface to the image, and with the
/// camera's intrinsics the homography gives the camera's pose. One such sample costs a few
/// microseconds, about as much as a P3P sample; the localizer runs it between P3P rounds.
/// </summary>
public static class PlanarRansac
{
    public const int RoundIterations = 200;

    /// <summary>The request's sample budget counts P3P samples; this many planar samples count as one.</summary>
    public const int SamplesPerRansacSample = 10;

    public static RansacPoseSolver.Hypothesis? Solve(IReadOnlyList<Correspondence> matches, FeatureMap map, QueryCamera camera,
        double thresholdPixels, int iterations, int minInliers, LocateDeadline? deadline = null)
    {
        int n = matches.Count;
        if (n < Math.Max(6, minInliers)) return null;
        // Matches grouped by surface; a sample is four of one surface.
        var bySurface = new Dictionary<int, List<int>>();
        for (int i = 0; i < n; i++)
        {
            int s = map.SurfaceIndices[matches[i].Feature];
            if (!bySurface.TryGetValue(s, out var list)) bySurface[s] = list = [];
            list.Add(i);
        }
        var usable = bySurface.Where(g => g.Value.Count >= 4).ToList();
        if (usable.Count == 0) return null;
        // A sample starts from a match drawn uniformly among those on usable surfaces.
        var starts = usable.SelectMany(g => g.Value.Select(i => (Match: i, Group: g.Value))).ToArray();

        var xs = new double[n];
        var ys = new double[n];
        for (int i = 0; i < n; i++)
        {
            xs[i] = (matches[i].U - camera.Cx) / camera.Fx;
            ys[i] = (matches[i].V - camera.Cy) / camera.Fy;
        }
        double threshold2 = thresholdPixels * thresholdPixels;
        var random = new Random(n);
        Span<int> sample = stackalloc int[4];
        var a = new double[64];
        var b = new double[8];
        CameraPose? bestPose = null;
        int bestCount = 0;
        for (int it = 0; it < iterations; it++)
        {
            if (it % RoundIterations == 0
                && deadline is not null && (deadline.Passed || deadline.TakeRansacIterations(RoundIterations / SamplesPerRansacSample) == 0)) break;
            var (first, group) = starts[random.Next(starts.Length)];
            sample[0] = first;
            for (int k = 1; k < 4; k++)
            {
                int pick;
                do pick = group[random.Next(group.Count)]; while (sample[..k].Contains(pick));
                sample[k] = pick;
            }
            var surface = map.Surfaces[map.SurfaceIndices[matches[first].Feature]];
            if (PoseFrom(sample, matches, xs, ys, surface, a, b) is not { } pose) continue;
            int count = CountInliers(pose, matches, camera, threshold2, bestCount);
            if (count <= bestCount) continue;
            bestCount = count;
            bestPose = pose;
            if (it + 1 >= RansacPoseSolver.IterationsFor(bestCount, n)) break;
        }
        if (bestPose is null || bestCount < minInliers) return null;
        // Four points of one surface fix the pose only roughly away from them: solved afresh from
        // all its inliers (and once more from the inliers of that), the pose starts the guided
        // matching close enough not to lock onto the wrong repeat of a pattern.
        var hypothesis = new RansacPoseSolver.Hypothesis(bestPose, InliersOf(bestPose, matches, camera, threshold2));
        for (int round = 0; round < PolishRounds; round++)
        {
            if (RansacPoseSolver.Polish(matches, hypothesis.Inliers, camera) is not { } polished) break;
            var inliers = InliersOf(polished.Pose, matches, camera, threshold2);
            if (inliers.Length < hypothesis.Inliers.Length) break;
            hypothesis = polished with { Inliers = inliers };
        }
        return hypothesis.Inliers.Length >= minInliers ? hypothesis : null;
    }

    private const int PolishRounds = 2;

    private static int[] InliersOf(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera, double threshold2)
    {
        var inliers = new List<int>();
        for (int i = 0; i < matches.Count; i++)
            if (Residual2(pose, matches[i], camera) <= threshold2) inliers.Add(i);
        return [.. inliers];
    }

    /// <summary>The pose from the homography of four matches on <paramref name="surface"/>, or null for a degenerate sample.</summary>
    private static CameraPose? PoseFrom(ReadOnlySpan<int> sample, IReadOnlyList<Correspondence> matches, double[] xs, double[] ys,
        MapSurface surface, double[] a, double[] b)
    {
        // h maps surface coordinates (p, q) in metres along Right and Up, taken from the sample's
        // centre (which lies in front of the camera, so h33 = 1 is never near a pole), to
        // normalized image coordinates.
        Span<double> ps = stackalloc double[4];
        Span<double> qs = stackalloc double[4];
        double pm = 0, qm = 0;
        for (int k = 0; k < 4; k++)
        {
            var m = matches[sample[k]];
            var d = new SiteVector(m.X, m.Y, m.Z) - surface.Origin;
            ps[k] = SiteVector.Dot(d, surface.Right);
            qs[k] = SiteVector.Dot(d, surface.Up);
            pm += ps[k] / 4;
            qm += qs[k] / 4;
        }
        Array.Clear(a);
        for (int k = 0; k < 4; k++)
        {
            double p = ps[k] - pm, q = qs[k] - qm;
            double x = xs[sample[k]], y = ys[sample[k]];
            int r = 2 * k;
            a[8 * r + 0] = p; a[8 * r + 1] = q; a[8 * r + 2] = 1; a[8 * r + 6] = -x * p; a[8 * r + 7] = -x * q; b[r] = x;
            a[8 * (r + 1) + 3] = p; a[8 * (r + 1) + 4] = q; a[8 * (r + 1) + 5] = 1; a[8 * (r + 1) + 6] = -y * p; a[8 * (r + 1) + 7] = -y * q; b[r + 1] = y;
        }
        if (!SolveInPlace(a, b, 8)) return null;
        // Columns of H = [h1 h2 h3] ∝ [R·Right, R·Up, camera position of the origin].
        double h11 = b[0], h12 = b[1], h13 = b[2], h21 = b[3], h22 = b[4], h23 = b[5], h31 = b[6], h32 = b[7], h33 = 1;
        double n1 = Math.Sqrt(h11 * h11 + h21 * h21 + h31 * h31), n2 = Math.Sqrt(h12 * h12 + h22 * h22 + h32 * h32);
        if (n1 < 1e-12 || n2 < 1e-12) return null;
        double scale = 2 / (n1 + n2);
        // The sample's centre lies in front of the camera: its depth, h33 scaled, is positive.
        var origin = surface.Origin + surface.Right * pm + surface.Up * qm;
        var r1 = new SiteVector(h11, h21, h31) * scale;
        var r2 = new SiteVector(h12, h22, h32) * scale;
        var t = new SiteVector(h13, h23, h33) * scale;
        // Nearest pair of orthonormal axes to r1, r2 (split their angle error evenly).
        if (!TryUnit(r1 / r1.Length + r2 / r2.Length, out var c) || !TryUnit(SiteVector.Cross(c, SiteVector.Cross(r1, r2)), out var e)) return null;
        var x1 = (c + e) / Math.Sqrt(2);
        var x2 = (c - e) / Math.Sqrt(2);
        var x3 = SiteVector.Cross(x1, x2);
        // R = [x1 x2 x3] · [Right Up Normal]ᵀ takes the surface's axes to the camera's axes found.
        var right = surface.Right;
        var up = surface.Up;
        var normal = surface.Normal;
        var rotation = new double[9];
        for (int i = 0; i < 3; i++)
        {
            double ci1 = Component(x1, i), ci2 = Component(x2, i), ci3 = Component(x3, i);
            rotation[3 * i + 0] = ci1 * right.X + ci2 * up.X + ci3 * normal.X;
            rotation[3 * i + 1] = ci1 * right.Y + ci2 * up.Y + ci3 * normal.Y;
            rotation[3 * i + 2] = ci1 * right.Z + ci2 * up.Z + ci3 * normal.Z;
        }
        var o = origin;
        var translation = new[]
        {
            t.X - (rotation[0] * o.X + rotation[1] * o.Y + rotation[2] * o.Z),
            t.Y - (rotation[3] * o.X + rotation[4] * o.Y + rotation[5] * o.Z),
            t.Z - (rotation[6] * o.X + rotation[7] * o.Y + rotation[8] * o.Z),
        };
        if (!rotation.All(double.IsFinite) || !translation.All(double.IsFinite)) return null;
        return new CameraPose(rotation, translation);
    }

    private static bool TryUnit(SiteVector v, out SiteVector unit)
    {
        double length = v.Length;
        unit = length > 1e-12 ? v / length : default;
        return length > 1e-12;
    }

    private static double Component(SiteVector v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static int CountInliers(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera, double threshold2, int toBeat)
    {
        int count = 0, n = matches.Count;
        for (int i = 0; i < n; i++)
        {
            if (Residual2(pose, matches[i], camera) <= threshold2) count++;
            // Give up on a sample that can no longer beat the best.
            else if (count + (n - 1 - i) <= toBeat) return count;
        }
        return count;
    }

    private static double Residual2(CameraPose pose, in Correspondence m, QueryCamera camera)
    {
        var (x, y, z) = pose.ToCamera(m.X, m.Y, m.Z);
        if (z <= 1e-6) return double.PositiveInfinity;
        double du = camera.Fx * x / z + camera.Cx - m.U, dv = camera.Fy * y / z + camera.Cy - m.V;
        return du * du + dv * dv;
    }

    /// <summary>Gaussian elimination with partial pivoting; the solution replaces <paramref name="b"/>.</summary>
    private static bool SolveInPlace(double[] a, double[] b, int n)
    {
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < n; r++)
                if (Math.Abs(a[r * n + col]) > Math.Abs(a[pivot * n + col])) pivot = r;
            if (Math.Abs(a[pivot * n + col]) < 1e-12) return false;
            if (pivot != col)
            {
                for (int k = 0; k < n; k++) (a[col * n + k], a[pivot * n + k]) = (a[pivot * n + k], a[col * n + k]);
                (b[col], b[pivot]) = (b[pivot], b[col]);
            }
            for (int r = col + 1; r < n; r++)
            {
                double f = a[r * n + col] / a[col * n + col];
                if (f == 0) continue;
                for (int k = col; k < n; k++) a[r * n + k] -= f * a[col * n + k];
                b[r] -= f * b[col];
            }
        }
        for (int r = n - 1; r >= 0; r--)
        {
            double sum = b[r];
            for (int k = r + 1; k < n; k++) sum -= a[r * n + k] * b[k];
            b[r] = sum / a[r * n + r];
        }
        return true;
    }
}
