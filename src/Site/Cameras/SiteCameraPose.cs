namespace Site;

/// <summary>
/// A camera pose in the OpenCV convention: a site point p has camera coordinates R·p + T, with
/// camera x right, y down, z forward. R is stored row-major.
/// </summary>
public sealed class SiteCameraPose
{
    private readonly SiteMatrix3 _rotation;

    public SiteCameraPose(SiteMatrix3 rotation, SiteVector translation)
    {
        if (Math.Abs(rotation.Determinant - 1) > 1e-6)
            throw new ArgumentException("R must be a proper rotation (determinant 1).", nameof(rotation));
        _rotation = rotation;
        T = translation;
    }

    /// <summary>R as nine numbers, row by row.</summary>
    public IReadOnlyList<double> R => _rotation.ToRowMajor();

    public SiteMatrix3 Rotation => _rotation;

    public SiteVector T { get; }

    /// <summary>The camera centre in the site frame, −Rᵀ·T.</summary>
    public SiteVector Center => -(_rotation.Transposed() * T);

    /// <summary>The viewing direction (camera +z) in the site frame.</summary>
    public SiteVector Forward => _rotation.Row3;

    /// <summary>Camera +x (image right) in the site frame.</summary>
    public SiteVector Right => _rotation.Row1;

    /// <summary>Camera +y (image down) in the site frame.</summary>
    public SiteVector Down => _rotation.Row2;

    public SiteVector ToCamera(SiteVector site) => _rotation * site + T;

    public SiteVector ToSite(SiteVector camera) => _rotation.Transposed() * (camera - T);

    /// <summary>A camera-frame direction expressed in the site frame (rotation only).</summary>
    public SiteVector DirectionToSite(SiteVector cameraDirection) => _rotation.Transposed() * cameraDirection;

    /// <summary>Projects a site point into the image; false when it is behind the camera.</summary>
    public bool TryProject(CameraIntrinsics intrinsics, SiteVector site, out double u, out double v) =>
        intrinsics.TryProject(ToCamera(site), out u, out v);

    /// <summary>[R | T] row by row: the 12 numbers of the localization answer's pose.</summary>
    public double[] ToPoseArray() =>
    [
        _rotation.M11, _rotation.M12, _rotation.M13, T.X,
        _rotation.M21, _rotation.M22, _rotation.M23, T.Y,
        _rotation.M31, _rotation.M32, _rotation.M33, T.Z,
    ];

    public static SiteCameraPose FromPoseArray(IReadOnlyList<double> pose)
    {
        if (pose.Count != 12) throw new ArgumentException("A pose [R | T] has twelve numbers.", nameof(pose));
        var rotation = new SiteMatrix3(pose[0], pose[1], pose[2], pose[4], pose[5], pose[6], pose[8], pose[9], pose[10]);
        return new SiteCameraPose(rotation, new SiteVector(pose[3], pose[7], pose[11]));
    }

    /// <summary>The pose whose camera sits at <paramref name="center"/> with rotation site → camera R.</summary>
    public static SiteCameraPose FromCenterAndRotation(SiteVector center, SiteMatrix3 rotation) =>
        new(rotation, -(rotation * center));

    /// <summary>
    /// An upright camera at <paramref name="eye"/> looking at <paramref name="target"/>: camera x
    /// stays horizontal and camera y (image down) points toward site −Z.
    /// </summary>
    public static SiteCameraPose LookAt(SiteVector eye, SiteVector target)
    {
        var forward = (target - eye).Normalized();
        var right = SiteVector.Cross(forward, SiteVector.UnitZ);
        if (right.Length < 1e-9)
            throw new ArgumentException("An upright camera cannot look straight up or down.", nameof(target));
        right = right.Normalized();
        var down = SiteVector.Cross(forward, right);
        return FromCenterAndRotation(eye, SiteMatrix3.FromRows(right, down, forward));
    }

    /// <summary>
    /// An upright camera from heading (degrees clockwise from north, i.e. from +Y toward +X) and
    /// pitch (degrees, positive looks up).
    /// </summary>
    public static SiteCameraPose FromHeadingPitch(SiteVector eye, double headingDegrees, double pitchDegrees)
    {
        if (Math.Abs(pitchDegrees) >= 89.9)
            throw new ArgumentOutOfRangeException(nameof(pitchDegrees), "An upright camera cannot look straight up or down.");
        double h = headingDegrees * Math.PI / 180, p = pitchDegrees * Math.PI / 180;
        var direction = new SiteVector(Math.Sin(h) * Math.Cos(p), Math.Cos(h) * Math.Cos(p), Math.Sin(p));
        return LookAt(eye, eye + direction);
    }

    /// <summary>
    /// Chains rigid transforms: the result first applies <paramref name="inner"/> (site → an
    /// intermediate frame), then this pose (intermediate → camera).
    /// </summary>
    public SiteCameraPose Compose(SiteCameraPose inner) =>
        new(_rotation * inner._rotation, _rotation * inner.T + T);

    /// <summary>The inverse transform: camera → site as a pose (R', T') = (Rᵀ, −Rᵀ·T).</summary>
    public SiteCameraPose Inverse() => new(_rotation.Transposed(), Center);

    /// <summary>The camera centre in the module's world frame.</summary>
    public WorldVector WorldCenter => SiteFrame.ToWorld(Center);

    public override string ToString() => $"pose(center {Center}, forward {Forward})";
}
