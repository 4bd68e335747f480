/*
 * Supplies the immutable vector arithmetic that the site's surfaces, matrices and builders share.
 * Operators work component by component and return new values; Distance and Normalized both rest
 * on Length.
 */
namespace Site;

/// <summary>A point or direction in the site frame: right-handed, Z up, metres.</summary>
public readonly record struct SiteVector(double X, double Y, double Z)
{
    public static readonly SiteVector Zero = new(0, 0, 0);
    public static readonly SiteVector UnitX = new(1, 0, 0);
    public static readonly SiteVector UnitY = new(0, 1, 0);
    public static readonly SiteVector UnitZ = new(0, 0, 1);

    public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);

    public static SiteVector operator +(SiteVector a, SiteVector b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static SiteVector operator -(SiteVector a, SiteVector b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static SiteVector operator -(SiteVector a) => new(-a.X, -a.Y, -a.Z);
    public static SiteVector operator *(SiteVector a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static SiteVector operator *(double s, SiteVector a) => a * s;
    public static SiteVector operator /(SiteVector a, double s) => new(a.X / s, a.Y / s, a.Z / s);

    public static double Dot(SiteVector a, SiteVector b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Order matters: UnitX × UnitY gives UnitZ, and swapping the operands negates the result.
    /// TexturedSurface relies on this for its outward normal.
    /// </summary>
    public static SiteVector Cross(SiteVector a, SiteVector b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static double Distance(SiteVector a, SiteVector b) => (a - b).Length;

    /// <summary>The unit vector in this direction; throws for the zero vector, which has none.</summary>
    public SiteVector Normalized()
    {
        // Lengths below 1e-12 count as zero, so rounding residue is not blown up into an arbitrary
        // direction.
        double length = Length;
        if (length < 1e-12) throw new InvalidOperationException("The zero vector has no direction.");
        return this / length;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine; at most three
    /// decimals are shown.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###}, {Z:0.###})");
}
