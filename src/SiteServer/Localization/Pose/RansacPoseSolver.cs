using OpenCvSharp;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// A first pose from tentative matches: minimal P3P samples (<see cref="P3PSampler"/>) pick the
/// consistent matches; the pose is then solved afresh from all of them with OpenCV's SQPnP. The
/// sampling runs in rounds of <see cref="RoundIterations"/>, so that it stops when the request's
/// budget runs out, however many matches a frame (a checkerboard, say) offers, and offers
/// promising poses as it goes.
/// </summary>
public static class RansacPoseSolver
{
    public sealed record Hypothesis(CameraPose Pose, int[] Inliers);

    public const int RoundIterations = 100;

    /// <summary>The confidence the sampling stops at (as OpenCV's own stopping rule).</summary>
    public const double Confidence = 0.9999;

    /// <summary>The minimal sample (P3P takes three points and a fourth to choose among its roots).</summary>
    public const int SampleSize = 4;

    /// <summary>
    /// Poses as the sampling finds them: as soon as a round's best has <paramref name="offerFrom"/>
    /// inliers, and then again each time the best grows by half, so the caller can check a
    /// promising pose (guided matching is a far stronger test than more samples) and stop
    /// sampling when it holds. The sampling's final best comes last unless it was offered already.
    /// A search with another <paramref name="shuffleSeed"/> draws other samples; with
    /// <paramref name="groundZ"/>, samples no visitor could have taken are not scored (<see cref="P3PSampler"/>);
    /// <paramref name="bestFirst"/> says the matches come best first, and the samples start from the top ones
    /// (<see cref="ProgressiveSampling"/>).
    /// </summary>
    public static IEnumerable<Hypothesis> Search(IReadOnlyList<Correspondence> matches, QueryCamera camera,
        double thresholdPixels, int iterations, int minInliers, LocateDeadline? deadline, int offerFrom, int shuffleSeed = 0, double? groundZ = null,
        bool bestFirst = false)
    {
        if (matches.Count < Math.Max(6, minInliers)) yield break;
        var objectPoints = new Point3f[matches.Count];
        var imagePoints = new Point2f[matches.Count];
        for (int i = 0; i < matches.Count; i++)
        {
            var m = matches[i];
            objectPoints[i] = new Point3f((float)m.X, (float)m.Y, (float)m.Z);
            imagePoints[i] = new Point2f((float)m.U, (float)m.V);
        }
        // The Mat overload: the array overload of this OpenCvSharp version hands OpenCV an
        // unusable camera matrix.
        using var k = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[] { camera.Fx, 0, camera.Cx, 0, camera.Fy, camera.Cy, 0, 0, 1.0 });
        using var noDistortion = new Mat();

        int[]? best = null, offered = null;
        CameraPose? bestSample = null;
        int done = 0, offerAt = Math.Max(minInliers, offerFrom);
        // Another shuffleSeed draws other samples (a search continuing another must not repeat its samples).
        var sampler = new P3PSampler(matches, camera, matches.Count + 7919 * shuffleSeed, groundZ, bestFirst ? iterations : null);
        while (done < iterations)
        {
            if (deadline is not null && deadline.Passed) break;
            int wanted = Math.Min(RoundIterations, iterations - done);
            int granted = deadline?.TakeRansacIterations(wanted) ?? wanted;
            if (granted == 0) break;
            var inliers = sampler.Sample(granted, thresholdPixels);
            done += granted;
            if (inliers is not null && inliers.Length > (best?.Length ?? 0))
            {
                best = inliers;
                bestSample = sampler.BestPose;
            }
            if (best is null) continue;
            if (best.Length >= offerAt && best != offered)
            {
                offered = best;
                offerAt = Math.Max(offerAt, best.Length * 3 / 2 + 1);
                if (Polished(best, bestSample) is { } early) yield return early;
            }
            if (done >= IterationsFor(best.Length, matches.Count)) break;
        }
        if (best is null || best.Length < minInliers || best == offered) yield break;
        if (Polished(best, bestSample) is { } final) yield return final;

        // Matches on one far wall can be fitted by two poses, one mirrored about the wall's normal;
        // SQPnP may land on the one no visitor could take where the sample itself was holdable.
        Hypothesis? Polished(int[] inliers, CameraPose? sample)
        {
            var polished = Polish(inliers, objectPoints, imagePoints, k, noDistortion);
            if (groundZ is not { } ground || sample is null
                || (polished is not null && PoseAcceptance.IsRoughlyPlausible(polished.Pose, ground)))
                return polished;
            return new Hypothesis(PoseRefiner.Refine(sample, inliers.Select(i => matches[i]).ToList(), camera), inliers);
        }
    }

    /// <summary>Samples enough to find, with <see cref="Confidence"/>, a pose that this many of the matches support.</summary>
    public static int IterationsFor(int inliers, int matches)
    {
        if (inliers <= 0 || matches <= 0) return int.MaxValue;
        double allInliers = Math.Pow((double)Math.Min(inliers, matches) / matches, SampleSize);
        if (allInliers >= 1 - 1e-12) return 1;
        return (int)Math.Min(int.MaxValue, Math.Ceiling(Math.Log(1 - Confidence) / Math.Log(1 - allInliers)));
    }

    /// <summary>The pose solved afresh with SQPnP from the listed matches (the inliers of some first pose), or null.</summary>
    public static Hypothesis? Polish(IReadOnlyList<Correspondence> matches, int[] inliers, QueryCamera camera)
    {
        if (inliers.Length < 4) return null;
        var objectPoints = matches.Select(m => new Point3f((float)m.X, (float)m.Y, (float)m.Z)).ToArray();
        var imagePoints = matches.Select(m => new Point2f((float)m.U, (float)m.V)).ToArray();
        using var k = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[] { camera.Fx, 0, camera.Cx, 0, camera.Fy, camera.Cy, 0, 0, 1.0 });
        using var noDistortion = new Mat();
        return Polish(inliers, objectPoints, imagePoints, k, noDistortion);
    }

    private static Hypothesis? Polish(int[] inliers, Point3f[] objectPoints, Point2f[] imagePoints, Mat k, Mat noDistortion)
    {
        using var inlierObjects = Mat.FromPixelData(inliers.Length, 1, MatType.CV_32FC3, inliers.Select(i => objectPoints[i]).ToArray());
        using var inlierImages = Mat.FromPixelData(inliers.Length, 1, MatType.CV_32FC2, inliers.Select(i => imagePoints[i]).ToArray());
        using var rvecMat = new Mat();
        using var tvecMat = new Mat();
        try
        {
            Cv2.SolvePnP(inlierObjects, inlierImages, k, noDistortion, rvecMat, tvecMat, false, SolvePnPMethod.SQPNP);
        }
        catch (OpenCVException)
        {
            return null;
        }
        if (rvecMat.Total() != 3 || tvecMat.Total() != 3) return null;
        rvecMat.GetArray(out double[] rvec);
        tvecMat.GetArray(out double[] tvec);
        if (!rvec.All(double.IsFinite) || !tvec.All(double.IsFinite)) return null;
        return new Hypothesis(CameraPose.FromRotationVector(rvec, tvec), inliers);
    }
}
