/*
 * Applies linear maps such as rotations to SiteVector values and chains them. The matrix product
 * is built on the matrix-vector product, which it runs once per column of the right-hand matrix.
 * Instances are immutable, so each operation returns a new value, and nothing here checks that a
 * matrix is a pure rotation.
 */
namespace Site;

/// <summary>A 3×3 matrix acting on column vectors (M·p), stored row by row.</summary>
public readonly record struct SiteMatrix3(
    double M11, double M12, double M13,
    double M21, double M22, double M23,
    double M31, double M32, double M33)
{
    public static readonly SiteMatrix3 Identity = new(1, 0, 0, 0, 1, 0, 0, 0, 1);

    /// <summary>Builds the matrix whose rows are the given vectors.</summary>
    public static SiteMatrix3 FromRows(SiteVector row1, SiteVector row2, SiteVector row3) =>
        new(row1.X, row1.Y, row1.Z, row2.X, row2.Y, row2.Z, row3.X, row3.Y, row3.Z);

    /// <summary>Reads nine numbers in row-major order.</summary>
    public static SiteMatrix3 FromRowMajor(IReadOnlyList<double> values)
    {
        if (values.Count != 9) throw new ArgumentException("A 3×3 matrix needs nine values.", nameof(values));
        return new(values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7], values[8]);
    }

    public SiteVector Row1 => new(M11, M12, M13);
    public SiteVector Row2 => new(M21, M22, M23);
    public SiteVector Row3 => new(M31, M32, M33);

    public double[] ToRowMajor() => [M11, M12, M13, M21, M22, M23, M31, M32, M33];

    /// <summary>
    /// For a pure rotation the transpose is also the inverse; for other matrices it is not.
    /// </summary>
    public SiteMatrix3 Transposed() => new(M11, M21, M31, M12, M22, M32, M13, M23, M33);

    public double Determinant =>
        M11 * (M22 * M33 - M23 * M32) - M12 * (M21 * M33 - M23 * M31) + M13 * (M21 * M32 - M22 * M31);

    public static SiteVector operator *(SiteMatrix3 m, SiteVector p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z);

    /// <summary>
    /// The right-hand factor acts first: (a * b) * p equals a * (b * p), so swapping the factors
    /// generally changes the result.
    /// </summary>
    public static SiteMatrix3 operator *(SiteMatrix3 a, SiteMatrix3 b)
    {
        var c1 = a * new SiteVector(b.M11, b.M21, b.M31);
        var c2 = a * new SiteVector(b.M12, b.M22, b.M32);
        var c3 = a * new SiteVector(b.M13, b.M23, b.M33);
        // c1 to c3 are columns but the constructor takes rows, hence all X parts first.
        return new(c1.X, c2.X, c3.X, c1.Y, c2.Y, c3.Y, c1.Z, c2.Z, c3.Z);
    }

    /// <summary>Rotation about an axis through the origin, right-hand rule, in radians.</summary>
    public static SiteMatrix3 Rotation(SiteVector axis, double angleRadians)
    {
        // The formula below needs a unit axis, and a zero axis throws here. A quarter turn about Z
        // has c = 0, s = 1, t = 1 and takes (1, 0, 0) to (0, 1, 0).
        var u = axis.Normalized();
        double c = Math.Cos(angleRadians), s = Math.Sin(angleRadians), t = 1 - c;
        return new(
            t * u.X * u.X + c, t * u.X * u.Y - s * u.Z, t * u.X * u.Z + s * u.Y,
            t * u.X * u.Y + s * u.Z, t * u.Y * u.Y + c, t * u.Y * u.Z - s * u.X,
            t * u.X * u.Z - s * u.Y, t * u.Y * u.Z + s * u.X, t * u.Z * u.Z + c);
    }
}
