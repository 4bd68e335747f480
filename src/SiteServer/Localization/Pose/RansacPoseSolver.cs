using OpenCvSharp;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// A first pose from tentative matches: OpenCV's RANSAC PnP with minimal AP3P samples picks the
/// consistent matches; the pose is then solved afresh from all of them with SQPnP (RANSAC's own
/// final AP3P fit can diverge on near-planar sets).
/// </summary>
public static class RansacPoseSolver
{
    public sealed record Hypothesis(CameraPose Pose, int[] Inliers);

    public static Hypothesis? Solve(IReadOnlyList<Correspondence> matches, QueryCamera camera,
        double thresholdPixels, int iterations, int minInliers)
    {
        if (matches.Count < Math.Max(6, minInliers)) return null;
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
        using var objectMat = Mat.FromPixelData(objectPoints.Length, 1, MatType.CV_32FC3, objectPoints);
        using var imageMat = Mat.FromPixelData(imagePoints.Length, 1, MatType.CV_32FC2, imagePoints);
        using var k = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[] { camera.Fx, 0, camera.Cx, 0, camera.Fy, camera.Cy, 0, 0, 1.0 });
        using var noDistortion = new Mat();
        using var rvecMat = new Mat();
        using var tvecMat = new Mat();
        using var inlierMat = new Mat();
        try
        {
            Cv2.SolvePnPRansac(objectMat, imageMat, k, noDistortion, rvecMat, tvecMat, false, iterations,
                (float)thresholdPixels, 0.9999, inlierMat, SolvePnPMethod.AP3P);
        }
        catch (OpenCVException)
        {
            // Degenerate samples (all points on a line, say) leave no pose.
            return null;
        }
        if (inlierMat.Rows < minInliers) return null;
        inlierMat.GetArray(out int[] inliers);

        using var inlierObjects = Mat.FromPixelData(inliers.Length, 1, MatType.CV_32FC3, inliers.Select(i => objectPoints[i]).ToArray());
        using var inlierImages = Mat.FromPixelData(inliers.Length, 1, MatType.CV_32FC2, inliers.Select(i => imagePoints[i]).ToArray());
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
