namespace Site;

/// <summary>
/// Pinhole intrinsics in pixels, image row 0 at the top. Pixel (i, j) covers [i, i+1) × [j, j+1),
/// so its centre is at (i + 0.5, j + 0.5).
/// </summary>
public sealed record CameraIntrinsics
{
    public CameraIntrinsics(int width, int height, double fx, double fy, double cx, double cy)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Image size must be positive.");
        if (!(fx > 0) || !(fy > 0)) throw new ArgumentOutOfRangeException(nameof(fx), "Focal lengths must be positive.");
        Width = width; Height = height; Fx = fx; Fy = fy; Cx = cx; Cy = cy;
    }

    public int Width { get; }
    public int Height { get; }
    public double Fx { get; }
    public double Fy { get; }
    public double Cx { get; }
    public double Cy { get; }

    /// <summary>Square pixels, principal point at the image centre, the given vertical field of view.</summary>
    public static CameraIntrinsics FromVerticalFov(int width, int height, double verticalFovDegrees)
    {
        if (!(verticalFovDegrees > 0 && verticalFovDegrees < 180))
            throw new ArgumentOutOfRangeException(nameof(verticalFovDegrees), "The field of view must lie in (0, 180) degrees.");
        double f = height / 2.0 / Math.Tan(verticalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0);
    }

    public double VerticalFovDegrees => 2 * Math.Atan(Height / 2.0 / Fy) * 180.0 / Math.PI;

    /// <summary>The same camera at another resolution (the focal lengths and principal point scale along).</summary>
    public CameraIntrinsics Scaled(int width, int height) =>
        new(width, height, Fx * width / Width, Fy * height / Height, Cx * width / Width, Cy * height / Height);

    /// <summary>Projects a point in camera coordinates; false when it is not in front of the camera.</summary>
    public bool TryProject(SiteVector cameraPoint, out double u, out double v)
    {
        if (cameraPoint.Z <= 1e-9) { u = v = double.NaN; return false; }
        u = Fx * cameraPoint.X / cameraPoint.Z + Cx;
        v = Fy * cameraPoint.Y / cameraPoint.Z + Cy;
        return true;
    }

    /// <summary>The camera-frame direction (z = 1) through image point (u, v).</summary>
    public SiteVector Unproject(double u, double v) => new((u - Cx) / Fx, (v - Cy) / Fy, 1.0);

    public bool Contains(double u, double v) => u >= 0 && v >= 0 && u < Width && v < Height;
}
