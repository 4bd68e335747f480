using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// Whether the matches agree with the focal length the client sent. A client that sends the
/// focal length of its full sensor frame with a scaled-down image (2.4 times too long, say)
/// gets poses that fit nearly flat views well enough and are metres off: the camera is pushed
/// back along its view until the picture fits. Refitting the pose with the focal length free
/// shows it: wherever the view has depth or slant the matches pin the focal length down to a
/// few per cent, and a focal length well away from the one sent means the pose is wrong.
/// </summary>
public static class FocalLengthCheck
{
    /// <summary>The focal length the matches find, as a multiple of the one sent, with one standard deviation.</summary>
    public sealed record Estimate(double Scale, double ScaleSigma, CameraPose Pose)
    {
        /// <summary>How far the focal length found lies from the one sent, relatively: |ln <see cref="Scale"/>|.</summary>
        public double Deviation => Math.Abs(Math.Log(Scale));

        /// <summary>Standard deviations between the focal length found and the one sent.</summary>
        public double Disagreement => Deviation / Math.Max(ScaleSigma, 1e-9);
    }

    /// <summary>
    /// Beyond this relative difference (ln of the scale) the focal length is refused outright: a
    /// focal length sent that far off is not of the image (the full sensor frame's, sent with a
    /// scaled-down image, is 2.4 times too long), whatever the view pins down.
    /// </summary>
    public const double MaxDeviation = 0.30;

    /// <summary>
    /// Past this difference the matches must leave the focal length sent within this many standard
    /// deviations. Right poses on one facade seen square on, where distance trades against focal
    /// length, refit 11–22 % off at ± 7–13 % (1.2–2 σ): a flat cap at this difference refused them.
    /// </summary>
    public const double LooseDeviation = 0.10;
    public const double MaxLooseDisagreementSigmas = 2;

    /// <summary>
    /// A smaller difference is refused when it is more than a phone's calibration may be off
    /// (<see cref="MinSignificantDeviation"/>) and the matches pin the focal length down this many
    /// standard deviations away from the one sent. Over 8,800 right poses of the harness one came
    /// past 4 σ beyond 2.5 % (3.1 % at 4.1 σ), and a wrong pose 78 cm off had the same figures
    /// (3.3 % at 4.1 σ): refusing both costs a retry, answering both a misplaced wall.
    /// </summary>
    public const double MaxDisagreementSigmas = 4;
    public const double MinSignificantDeviation = 0.025;

    /// <summary>
    /// Past this difference a pose that passes is still drawn before it is answered
    /// (<see cref="PoseAcceptance.ConfirmedDespiteFocalLength"/>): one right pose in a hundred
    /// refits that far off, and so did answers 2.4° and 3° off.
    /// </summary>
    public const double NoticeableDeviation = 0.05;

    public static bool NoticeablyOff(Estimate estimate) => estimate.Deviation > NoticeableDeviation;

    /// <summary>
    /// Past a phone's calibration error (<see cref="MinSignificantDeviation"/>) an answered pose is
    /// refitted on its drawing's corners, and the refit answered when it passes: a fit to the wrong
    /// repeat of a shop's shelves, 3.3° off, found 3.8 %.
    /// </summary>
    public static bool SomewhatOff(Estimate estimate) => estimate.Deviation > MinSignificantDeviation;

    /// <summary>Whether the matches agree with the focal length sent.</summary>
    public static bool Agrees(Estimate estimate)
    {
        double deviation = estimate.Deviation;
        if (deviation > MaxDeviation) return false;
        if (deviation > LooseDeviation) return estimate.Disagreement <= MaxLooseDisagreementSigmas;
        return deviation <= MinSignificantDeviation || estimate.Disagreement <= MaxDisagreementSigmas;
    }

    /// <summary>
    /// Levenberg–Marquardt on the pose and the logarithm of a common scale of fx and fy, with the
    /// refiner's weights and Huber loss.
    /// </summary>
    public static Estimate Fit(CameraPose start, IReadOnlyList<Correspondence> matches, QueryCamera camera, int iterations = 30)
    {
        if (matches.Count <= 7) return new Estimate(1, double.PositiveInfinity, start);
        var pose = start;
        double logScale = 0, lambda = 1e-3;
        double cost = Cost(pose, matches, Scaled(camera, logScale));
        var h = new double[49];
        var g = new double[7];
        for (int it = 0; it < iterations; it++)
        {
            Accumulate(pose, matches, camera, logScale, h, g);
            bool improved = false;
            for (int attempt = 0; attempt < 6 && !improved; attempt++)
            {
                var damped = (double[])h.Clone();
                for (int i = 0; i < 7; i++) damped[8 * i] += lambda * (h[8 * i] + 1e-9);
                if (!Cholesky.TrySolve(damped, g, 7, out var step)) { lambda *= 10; continue; }
                var candidate = pose.Updated(-step[0], -step[1], -step[2], -step[3], -step[4], -step[5]);
                double candidateScale = logScale - step[6];
                double candidateCost = Cost(candidate, matches, Scaled(camera, candidateScale));
                if (candidateCost < cost)
                {
                    double gain = cost - candidateCost;
                    (pose, logScale, cost) = (candidate, candidateScale, candidateCost);
                    lambda = Math.Max(lambda / 10, 1e-9);
                    improved = true;
                    if (gain < 1e-10 * (1 + cost)) it = iterations;
                }
                else lambda *= 10;
            }
            if (!improved) break;
        }
        Accumulate(pose, matches, camera, logScale, h, g);
        double variance = 2 * cost / (matches.Count - 7);
        var unit = new double[7];
        unit[6] = 1;
        double sigma = Cholesky.TrySolve(h, unit, 7, out var column) && column[6] > 0
            ? Math.Sqrt(variance * column[6])
            : double.PositiveInfinity;
        return new Estimate(Math.Exp(logScale), sigma, pose);
    }

    private static QueryCamera Scaled(QueryCamera camera, double logScale)
    {
        double s = Math.Exp(logScale);
        return camera with { Fx = camera.Fx * s, Fy = camera.Fy * s };
    }

    private static double Cost(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera)
    {
        double sum = 0;
        for (int i = 0; i < matches.Count; i++)
        {
            double r = PoseRefiner.ResidualPixels(pose, matches[i], camera) / matches[i].Sigma;
            sum += r <= PoseRefiner.HuberPixels ? 0.5 * r * r : PoseRefiner.HuberPixels * (r - 0.5 * PoseRefiner.HuberPixels);
        }
        return sum;
    }

    private static void Accumulate(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera, double logScale, double[] h, double[] g)
    {
        Array.Clear(h);
        Array.Clear(g);
        double scale = Math.Exp(logScale), fx = camera.Fx * scale, fy = camera.Fy * scale;
        Span<double> ju = stackalloc double[7];
        Span<double> jv = stackalloc double[7];
        for (int i = 0; i < matches.Count; i++)
        {
            var m = matches[i];
            var (x, y, z) = pose.ToCamera(m.X, m.Y, m.Z);
            if (z <= 1e-6) continue;
            double iz = 1 / z, s = 1 / m.Sigma;
            double ru = (fx * x * iz + camera.Cx - m.U) * s, rv = (fy * y * iz + camera.Cy - m.V) * s;
            double r = Math.Sqrt(ru * ru + rv * rv);
            double w = r <= PoseRefiner.HuberPixels ? 1 : PoseRefiner.HuberPixels / r;
            double a = fx * iz * s, b = -fx * x * iz * iz * s;
            double c = fy * iz * s, d = -fy * y * iz * iz * s;
            ju[0] = b * y; ju[1] = a * z - b * x; ju[2] = -a * y; ju[3] = a; ju[4] = 0; ju[5] = b; ju[6] = fx * x * iz * s;
            jv[0] = d * y - c * z; jv[1] = -d * x; jv[2] = c * x; jv[3] = 0; jv[4] = c; jv[5] = d; jv[6] = fy * y * iz * s;
            for (int p = 0; p < 7; p++)
            {
                g[p] += w * (ju[p] * ru + jv[p] * rv);
                for (int q = 0; q < 7; q++) h[7 * p + q] += w * (ju[p] * ju[q] + jv[p] * jv[q]);
            }
        }
    }
}
