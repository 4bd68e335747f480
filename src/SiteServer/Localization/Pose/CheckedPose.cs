namespace SiteServer.Localization.Pose;

/// <summary>
/// The figures of one pose the localizer checked, whatever the acceptance decided, for tuning
/// the acceptance rules against poses whose truth is known (the localization bench records them).
/// With an observer every figure is computed, also those the rules would have skipped.
/// </summary>
public sealed record CheckedPose(
    string Pass,
    int Order,
    CameraPose Pose,
    int Tentative,
    int Inliers,
    double RmsPixels,
    double PositionSigma,
    int CoveredCells,
    FocalLengthCheck.Estimate Focal,
    double HiddenShare,
    bool Plausible,
    FocalLengthRival.Verdict? Rival,
    int GuidedMatches,
    int InView,
    int Keypoints,
    double KeypointsInCoveredShare,
    int KeypointCells,
    int Surfaces,
    double DepthSpread,
    double ImageSpread,
    int CoveredCellsFine,
    int TentativeExplained,
    string Verdict,
    bool Accepted,
    string? HidingSurface = null,
    double RotationSigmaDegrees = double.NaN);

/// <summary>Computes the figures of a <see cref="CheckedPose"/> beyond those the acceptance uses.</summary>
public static class CheckedPoseFigures
{
    /// <summary>A cell of the spread grid holding this many keypoints has texture a right pose should explain.</summary>
    public const int TexturedCellKeypoints = 8;

    public static CheckedPose Of(string pass, int order, CameraPose pose, IReadOnlyList<Correspondence> tentative, IReadOnlyList<Correspondence> inliers,
        Matching.QueryFeatures features, Protocol.QueryCamera camera, Map.FeatureMap map, double rms, double sigma, int cells,
        FocalLengthCheck.Estimate focal, double hidden, bool plausible, FocalLengthRival.Verdict? rival, int guidedMatches, int inView,
        string verdict, bool accepted)
    {
        int g = PoseAcceptance.SpreadGrid, w = features.Width, h = features.Height;
        var fine = new int[4 * g * g];
        foreach (var m in inliers) fine[PoseAcceptance.Cell(m.U, m.V, w, h, 2 * g)]++;
        var keypointCounts = new int[g * g];
        foreach (var k in features.Keypoints) keypointCounts[PoseAcceptance.Cell(k.Pt.X, k.Pt.Y, w, h)]++;
        var surfaces = inliers.GroupBy(m => map.SurfaceIndices[m.Feature]).Count(s => s.Count() >= 3);
        double depthSpread = PoseAcceptance.DepthSpread(pose, inliers);
        var us = inliers.Select(m => m.U).Order().ToArray();
        var vs = inliers.Select(m => m.V).Order().ToArray();
        double imageSpread = us.Length < 2 ? 0 : (Quantile(us, 0.95) - Quantile(us, 0.05)) * (Quantile(vs, 0.95) - Quantile(vs, 0.05)) / ((double)w * h);
        int explained = tentative.Count(m => PoseAcceptance.IsInlier(pose, m, camera));
        return new CheckedPose(pass, order, pose, tentative.Count, inliers.Count, rms, sigma, cells, focal, hidden, plausible, rival, guidedMatches, inView,
            features.Count, PoseAcceptance.KeypointsInCoveredShare(inliers, features), keypointCounts.Count(c => c >= TexturedCellKeypoints),
            surfaces, depthSpread, imageSpread, fine.Count(c => c >= 2), explained, verdict, accepted,
            hidden > 0 ? LineOfSight.MostHidingSurface(pose, inliers, map) : null, PoseRefiner.RotationSigmaDegrees(pose, inliers, camera));
    }

    private static double Quantile(double[] sorted, double q) => sorted[(int)Math.Round(q * (sorted.Length - 1))];
}
