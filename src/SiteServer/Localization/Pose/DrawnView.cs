using Site;

namespace SiteServer.Localization.Pose;

/// <summary>
/// The site drawn from a pose at 1/<see cref="Reduction"/> of the image's size, beside the image
/// reduced to the same size: both grey, row-major, <see cref="Width"/> × <see cref="Height"/>.
/// <see cref="Intrinsics"/> is the drawing's camera (pixel centres at half-integers).
/// </summary>
public sealed record DrawnView(SiteCameraPose Pose, CameraIntrinsics Intrinsics, byte[] Drawing, byte[] Frame)
{
    public const int Reduction = 2;

    /// <summary>The reduced images' size against the frame's.</summary>
    public const double Scale = 1.0 / Reduction;

    public int Width => Intrinsics.Width;
    public int Height => Intrinsics.Height;

    /// <summary>A point of the reduced images (OpenCV pixel coordinates) in the full image's.</summary>
    public (double U, double V) ToImage(double u, double v) => ((u + 0.5) / Scale - 0.5, (v + 0.5) / Scale - 0.5);
}
