namespace SiteServer.Localization.Pose;

/// <summary>
/// A query keypoint (OpenCV pixel coordinates) matched to a map point; <see cref="Sigma"/> is
/// its expected position error in pixels (one pixel of the pyramid level it was found on).
/// </summary>
public readonly record struct Correspondence(int Keypoint, int Feature, double U, double V, double X, double Y, double Z, double Sigma);
