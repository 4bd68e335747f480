namespace SiteServer.Localization.Pose;

/// <summary>
/// A pose is answered only when enough matches agree with it closely: with fewer, a wrong pose
/// that happens to fit a handful of chance matches could be taken as a location.
/// </summary>
public static class PoseAcceptance
{
    public const int MinInliers = 30;
    public const double MaxRmsPixels = 2.5;

    /// <summary>
    /// A pose resting on matches that pin the camera down loosely (all on one far wall, say) is
    /// no location: past this standard deviation of the centre it is not answered.
    /// </summary>
    public const double MaxPositionSigmaMetres = 0.035;

    /// <summary>A match counts as an inlier within this many of its own pixels (pyramid level), or <see cref="MinThresholdPixels"/>.</summary>
    public const double InlierSigmas = 2.5;
    public const double MinThresholdPixels = 2.0;

    public static double Threshold(double sigma) => Math.Max(MinThresholdPixels, InlierSigmas * sigma);

    public static bool Accept(int inliers, double rmsPixels, double positionSigmaMetres) =>
        inliers >= MinInliers && rmsPixels <= MaxRmsPixels && positionSigmaMetres <= MaxPositionSigmaMetres;
}
