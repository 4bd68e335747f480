namespace SiteServer.Localization.Map;

/// <summary>
/// A plane-to-plane projective map in continuous pixel coordinates (pixel i spans [i, i + 1)),
/// row-major 3 × 3 acting on (x, y, 1).
/// </summary>
public readonly record struct Homography2(double H11, double H12, double H13, double H21, double H22, double H23, double H31, double H32, double H33)
{
    public static Homography2 FromRows(double[] m) => new(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8]);

    public static Homography2 Translation(double x, double y) => new(1, 0, x, 0, 1, y, 0, 0, 1);

    public static Homography2 Scaling(double sx, double sy) => new(sx, 0, 0, 0, sy, 0, 0, 0, 1);

    public (double X, double Y) Apply(double x, double y)
    {
        double w = H31 * x + H32 * y + H33;
        return ((H11 * x + H12 * y + H13) / w, (H21 * x + H22 * y + H23) / w);
    }

    /// <summary>The homogeneous weight of (x, y): its sign says on which side of the horizon the point lies.</summary>
    public double Weight(double x, double y) => H31 * x + H32 * y + H33;

    /// <summary>First <paramref name="inner"/>, then this.</summary>
    public Homography2 After(Homography2 inner) => new(
        H11 * inner.H11 + H12 * inner.H21 + H13 * inner.H31, H11 * inner.H12 + H12 * inner.H22 + H13 * inner.H32, H11 * inner.H13 + H12 * inner.H23 + H13 * inner.H33,
        H21 * inner.H11 + H22 * inner.H21 + H23 * inner.H31, H21 * inner.H12 + H22 * inner.H22 + H23 * inner.H32, H21 * inner.H13 + H22 * inner.H23 + H23 * inner.H33,
        H31 * inner.H11 + H32 * inner.H21 + H33 * inner.H31, H31 * inner.H12 + H32 * inner.H22 + H33 * inner.H32, H31 * inner.H13 + H32 * inner.H23 + H33 * inner.H33);

    public Homography2 Inverse()
    {
        double c11 = H22 * H33 - H23 * H32, c12 = H13 * H32 - H12 * H33, c13 = H12 * H23 - H13 * H22;
        double c21 = H23 * H31 - H21 * H33, c22 = H11 * H33 - H13 * H31, c23 = H13 * H21 - H11 * H23;
        double c31 = H21 * H32 - H22 * H31, c32 = H12 * H31 - H11 * H32, c33 = H11 * H22 - H12 * H21;
        double det = H11 * c11 + H12 * c21 + H13 * c31;
        if (Math.Abs(det) < 1e-300) throw new InvalidOperationException("The map is singular.");
        return new(c11 / det, c12 / det, c13 / det, c21 / det, c22 / det, c23 / det, c31 / det, c32 / det, c33 / det);
    }

    /// <summary>
    /// The local stretches at (x, y): the shorter and the longer output step of a unit input step
    /// along an axis (column norms of the Jacobian), as <see cref="Affine2.MinStretch"/> and
    /// <see cref="Affine2.MaxStretch"/> are for an affine map.
    /// </summary>
    public (double Min, double Max) Stretches(double x, double y)
    {
        double w = H31 * x + H32 * y + H33;
        double px = (H11 * x + H12 * y + H13) / w, py = (H21 * x + H22 * y + H23) / w;
        double a11 = (H11 - px * H31) / w, a12 = (H12 - px * H32) / w;
        double a21 = (H21 - py * H31) / w, a22 = (H22 - py * H32) / w;
        double c1 = Math.Sqrt(a11 * a11 + a21 * a21), c2 = Math.Sqrt(a12 * a12 + a22 * a22);
        return (Math.Min(c1, c2), Math.Max(c1, c2));
    }

    /// <summary>The same map for OpenCV's warpPerspective, which works in pixel-centre coordinates (x_cv = x − 0.5).</summary>
    public double[] ToOpenCvMatrix()
    {
        var m = Translation(-0.5, -0.5).After(this).After(Translation(0.5, 0.5));
        return [m.H11, m.H12, m.H13, m.H21, m.H22, m.H23, m.H31, m.H32, m.H33];
    }
}
