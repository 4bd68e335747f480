using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// Levenberg–Marquardt on the reprojection error, each residual weighted by its keypoint's
/// pyramid level and down-weighted past <see cref="HuberPixels"/> (Huber), so coarse keypoints
/// and a few wrong matches pull the pose less than precise ones.
/// </summary>
public static class PoseRefiner
{
    public const double HuberPixels = 1.5;

    public static CameraPose Refine(CameraPose start, IReadOnlyList<Correspondence> matches, QueryCamera camera, int iterations = 12)
    {
        var pose = start;
        double lambda = 1e-3;
        double cost = Cost(pose, matches, camera);
        var h = new double[36];
        var g = new double[6];
        for (int it = 0; it < iterations; it++)
        {
            Accumulate(pose, matches, camera, h, g);
            bool improved = false;
            for (int attempt = 0; attempt < 6 && !improved; attempt++)
            {
                var damped = (double[])h.Clone();
                for (int i = 0; i < 6; i++) damped[7 * i] += lambda * (h[7 * i] + 1e-9);
                if (!Cholesky.TrySolve(damped, g, 6, out var step)) { lambda *= 10; continue; }
                var candidate = pose.Updated(-step[0], -step[1], -step[2], -step[3], -step[4], -step[5]);
                double candidateCost = Cost(candidate, matches, camera);
                if (candidateCost < cost)
                {
                    double gain = cost - candidateCost;
                    pose = candidate;
                    cost = candidateCost;
                    lambda = Math.Max(lambda / 10, 1e-9);
                    improved = true;
                    if (gain < 1e-10 * (1 + cost)) return pose;
                }
                else lambda *= 10;
            }
            if (!improved) break;
        }
        return pose;
    }

    /// <summary>
    /// One standard deviation of the camera centre in metres implied by the matches' spread and
    /// residuals (from the inverse of the weighted normal equations). To first order the centre
    /// moves by −Rᵀ·v for a shift v, whatever the rotation does, so only the shift block counts.
    /// </summary>
    public static double PositionSigmaMetres(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera) =>
        MarginalSigma(pose, matches, camera, firstAxis: 3);

    /// <summary>
    /// One standard deviation of the camera's rotation in degrees, likewise (the rotation block): a
    /// close wall seen square on lets a turn trade against a sideways shift, which the centre's
    /// figure alone does not show.
    /// </summary>
    public static double RotationSigmaDegrees(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera) =>
        MarginalSigma(pose, matches, camera, firstAxis: 0) * 180 / Math.PI;

    // Root of the summed marginal variances of three axes of the (ω, v) perturbation.
    private static double MarginalSigma(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera, int firstAxis)
    {
        if (matches.Count <= 6) return double.PositiveInfinity;
        var h = new double[36];
        var g = new double[6];
        Accumulate(pose, matches, camera, h, g);
        double variance = 2 * Cost(pose, matches, camera) / (matches.Count - 6);
        double trace = 0;
        for (int axis = firstAxis; axis < firstAxis + 3; axis++)
        {
            var unit = new double[6];
            unit[axis] = 1;
            if (!Cholesky.TrySolve(h, unit, 6, out var column)) return double.PositiveInfinity;
            trace += column[axis];
        }
        return Math.Sqrt(variance * trace);
    }

    /// <summary>Reprojection error of one match in pixels (infinite behind the camera).</summary>
    public static double ResidualPixels(CameraPose pose, in Correspondence m, QueryCamera camera)
    {
        var (x, y, z) = pose.ToCamera(m.X, m.Y, m.Z);
        if (z <= 1e-6) return double.PositiveInfinity;
        double du = camera.Fx * x / z + camera.Cx - m.U, dv = camera.Fy * y / z + camera.Cy - m.V;
        return Math.Sqrt(du * du + dv * dv);
    }

    private static double Cost(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera)
    {
        double sum = 0;
        for (int i = 0; i < matches.Count; i++)
        {
            var m = matches[i];
            double r = ResidualPixels(pose, m, camera) / m.Sigma;
            sum += r <= HuberPixels ? 0.5 * r * r : HuberPixels * (r - 0.5 * HuberPixels);
        }
        return sum;
    }

    private static void Accumulate(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera, double[] h, double[] g)
    {
        Array.Clear(h);
        Array.Clear(g);
        Span<double> ju = stackalloc double[6];
        Span<double> jv = stackalloc double[6];
        for (int i = 0; i < matches.Count; i++)
        {
            var m = matches[i];
            var (x, y, z) = pose.ToCamera(m.X, m.Y, m.Z);
            if (z <= 1e-6) continue;
            double iz = 1 / z, s = 1 / m.Sigma;
            double ru = (camera.Fx * x * iz + camera.Cx - m.U) * s, rv = (camera.Fy * y * iz + camera.Cy - m.V) * s;
            double r = Math.Sqrt(ru * ru + rv * rv);
            double w = r <= HuberPixels ? 1 : HuberPixels / r;
            // d(u, v)/dX, then dX/d(ω, v) = [−[X]× | I].
            double a = camera.Fx * iz * s, b = -camera.Fx * x * iz * iz * s;
            double c = camera.Fy * iz * s, d = -camera.Fy * y * iz * iz * s;
            ju[0] = b * y; ju[1] = a * z - b * x; ju[2] = -a * y; ju[3] = a; ju[4] = 0; ju[5] = b;
            jv[0] = d * y - c * z; jv[1] = -d * x; jv[2] = c * x; jv[3] = 0; jv[4] = c; jv[5] = d;
            for (int p = 0; p < 6; p++)
            {
                g[p] += w * (ju[p] * ru + jv[p] * rv);
                for (int q = 0; q < 6; q++) h[6 * p + q] += w * (ju[p] * ju[q] + jv[p] * jv[q]);
            }
        }
    }
}
