namespace SiteServer.Localization.Map;

/// <summary>A 2D affine map x' = A·x + b in continuous pixel coordinates (pixel i spans [i, i + 1)).</summary>
public readonly record struct Affine2(double A11, double A12, double B1, double A21, double A22, double B2)
{
    public static readonly Affine2 Identity = new(1, 0, 0, 0, 1, 0);

    public static Affine2 Translation(double x, double y) => new(1, 0, x, 0, 1, y);

    public static Affine2 Scaling(double sx, double sy) => new(sx, 0, 0, 0, sy, 0);

    /// <summary>Rotation about the origin, counter-clockwise on screen for positive degrees (y down).</summary>
    public static Affine2 Rotation(double degrees)
    {
        double a = degrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        return new(c, s, 0, -s, c, 0);
    }

    public (double X, double Y) Apply(double x, double y) => (A11 * x + A12 * y + B1, A21 * x + A22 * y + B2);

    /// <summary>First <paramref name="inner"/>, then this.</summary>
    public Affine2 After(Affine2 inner) => new(
        A11 * inner.A11 + A12 * inner.A21, A11 * inner.A12 + A12 * inner.A22, A11 * inner.B1 + A12 * inner.B2 + B1,
        A21 * inner.A11 + A22 * inner.A21, A21 * inner.A12 + A22 * inner.A22, A21 * inner.B1 + A22 * inner.B2 + B2);

    public Affine2 Inverse()
    {
        double det = A11 * A22 - A12 * A21;
        if (Math.Abs(det) < 1e-15) throw new InvalidOperationException("The map is singular.");
        double i11 = A22 / det, i12 = -A12 / det, i21 = -A21 / det, i22 = A11 / det;
        return new(i11, i12, -(i11 * B1 + i12 * B2), i21, i22, -(i21 * B1 + i22 * B2));
    }

    /// <summary>
    /// The same map for OpenCV's warpAffine, which works in pixel-centre coordinates
    /// (x_cv = x − 0.5): b' = b + A·(0.5, 0.5) − (0.5, 0.5).
    /// </summary>
    public double[] ToOpenCvMatrix() =>
    [
        A11, A12, B1 + 0.5 * (A11 + A12) - 0.5,
        A21, A22, B2 + 0.5 * (A21 + A22) - 0.5,
    ];

    /// <summary>The shortest output step one unit input step can make along an axis (the smaller column norm of A).</summary>
    public double MinStretch() =>
        Math.Min(Math.Sqrt(A11 * A11 + A21 * A21), Math.Sqrt(A12 * A12 + A22 * A22));

    /// <summary>The longest output step one unit input step can make along an axis (the larger column norm of A).</summary>
    public double MaxStretch() =>
        Math.Max(Math.Sqrt(A11 * A11 + A21 * A21), Math.Sqrt(A12 * A12 + A22 * A22));
}
