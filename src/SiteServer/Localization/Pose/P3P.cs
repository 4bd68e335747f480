using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// Grunert's solution of the perspective-three-point problem: from three unit bearing vectors
/// and their three site points, the up to four camera poses that see them so. The distances
/// along the bearings follow from a quartic in their ratio; the pose from the three camera
/// points by aligning the two triangles.
/// </summary>
public static class P3P
{
    /// <summary>Writes the unit bearing of image point (u, v) in camera axes into <paramref name="bearing"/> (3 values).</summary>
    public static void Bearing(double u, double v, QueryCamera camera, Span<double> bearing)
    {
        double x = (u - camera.Cx) / camera.Fx, y = (v - camera.Cy) / camera.Fy;
        double norm = Math.Sqrt(x * x + y * y + 1);
        bearing[0] = x / norm;
        bearing[1] = y / norm;
        bearing[2] = 1 / norm;
    }

    /// <summary>Writes up to four poses (rotation row-major into <paramref name="rotations"/>, 9 each; translation into <paramref name="translations"/>, 3 each); returns how many.</summary>
    public static int Solve(ReadOnlySpan<double> bearings, ReadOnlySpan<double> points, Span<double> rotations, Span<double> translations)
    {
        // Sides of the site triangle opposite each point, and the cosines of the angles between bearings.
        double a2 = Distance2(points, 1, 2), b2 = Distance2(points, 0, 2), c2 = Distance2(points, 0, 1);
        if (a2 < 1e-12 || b2 < 1e-12 || c2 < 1e-12) return 0;
        double ca = Dot(bearings, 1, 2), cb = Dot(bearings, 0, 2), cg = Dot(bearings, 0, 1);
        double amc = (a2 - c2) / b2, apc = (a2 + c2) / b2, bmc = (b2 - c2) / b2, bma = (b2 - a2) / b2;
        double a4 = (amc - 1) * (amc - 1) - 4 * c2 / b2 * ca * ca;
        double a3 = 4 * (amc * (1 - amc) * cb - (1 - apc) * ca * cg + 2 * c2 / b2 * ca * ca * cb);
        double a2c = 2 * (amc * amc - 1 + 2 * amc * amc * cb * cb + 2 * bmc * ca * ca - 4 * apc * ca * cb * cg + 2 * bma * cg * cg);
        double a1 = 4 * (-amc * (1 + amc) * cb + 2 * a2 / b2 * cg * cg * cb - (1 - apc) * ca * cg);
        double a0 = (1 + amc) * (1 + amc) - 4 * a2 / b2 * cg * cg;
        Span<double> roots = stackalloc double[4];
        int rootCount = Quartic.RealRoots(a4, a3, a2c, a1, a0, roots);
        int found = 0;
        Span<double> q = stackalloc double[9];
        for (int r = 0; r < rootCount; r++)
        {
            double v = roots[r];
            if (v <= 0) continue;
            double denominator = 2 * (cg - v * ca);
            if (Math.Abs(denominator) < 1e-12) continue;
            double u = ((-1 + amc) * v * v - 2 * amc * cb * v + 1 + amc) / denominator;
            if (u <= 0) continue;
            double s1Squared = b2 / (1 + v * v - 2 * v * cb);
            if (!(s1Squared > 0)) continue;
            double s1 = Math.Sqrt(s1Squared), s2 = u * s1, s3 = v * s1;
            for (int k = 0; k < 3; k++)
            {
                q[k] = s1 * bearings[k];
                q[3 + k] = s2 * bearings[3 + k];
                q[6 + k] = s3 * bearings[6 + k];
            }
            if (Align(points, q, rotations.Slice(9 * found, 9), translations.Slice(3 * found, 3))) found++;
        }
        return found;
    }

    /// <summary>The rigid motion taking the site triangle <paramref name="p"/> onto the camera triangle <paramref name="q"/> (orthonormal frames of each).</summary>
    private static bool Align(ReadOnlySpan<double> p, ReadOnlySpan<double> q, Span<double> rotation, Span<double> translation)
    {
        Span<double> fp = stackalloc double[9];
        Span<double> fq = stackalloc double[9];
        if (!Frame(p, fp) || !Frame(q, fq)) return false;
        // R = Fq · Fpᵀ, the frames' axes as columns.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                rotation[3 * i + j] = fq[i] * fp[j] + fq[3 + i] * fp[3 + j] + fq[6 + i] * fp[6 + j];
        for (int i = 0; i < 3; i++)
            translation[i] = q[i] - (rotation[3 * i] * p[0] + rotation[3 * i + 1] * p[1] + rotation[3 * i + 2] * p[2]);
        return true;
    }

    /// <summary>Three orthonormal axes (e1 along the first side, e3 normal to the triangle), stored one after another.</summary>
    private static bool Frame(ReadOnlySpan<double> t, Span<double> f)
    {
        double x1 = t[3] - t[0], y1 = t[4] - t[1], z1 = t[5] - t[2];
        double x2 = t[6] - t[0], y2 = t[7] - t[1], z2 = t[8] - t[2];
        double n1 = Math.Sqrt(x1 * x1 + y1 * y1 + z1 * z1);
        double nx = y1 * z2 - z1 * y2, ny = z1 * x2 - x1 * z2, nz = x1 * y2 - y1 * x2;
        double n3 = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        if (n1 < 1e-12 || n3 < 1e-12 * n1) return false;
        f[0] = x1 / n1; f[1] = y1 / n1; f[2] = z1 / n1;
        f[6] = nx / n3; f[7] = ny / n3; f[8] = nz / n3;
        f[3] = f[7] * f[2] - f[8] * f[1];
        f[4] = f[8] * f[0] - f[6] * f[2];
        f[5] = f[6] * f[1] - f[7] * f[0];
        return true;
    }

    private static double Distance2(ReadOnlySpan<double> p, int i, int j)
    {
        double dx = p[3 * i] - p[3 * j], dy = p[3 * i + 1] - p[3 * j + 1], dz = p[3 * i + 2] - p[3 * j + 2];
        return dx * dx + dy * dy + dz * dz;
    }

    private static double Dot(ReadOnlySpan<double> b, int i, int j) => b[3 * i] * b[3 * j] + b[3 * i + 1] * b[3 * j + 1] + b[3 * i + 2] * b[3 * j + 2];
}

/// <summary>Real roots of a quartic (Ferrari's method through the resolvent cubic), each polished by Newton steps on the original.</summary>
public static class Quartic
{
    public static int RealRoots(double a4, double a3, double a2, double a1, double a0, Span<double> roots)
    {
        if (Math.Abs(a4) < 1e-14 * (Math.Abs(a3) + Math.Abs(a2) + Math.Abs(a1) + Math.Abs(a0))) return 0;
        double b = a3 / a4, c = a2 / a4, d = a1 / a4, e = a0 / a4;
        // Depressed: y⁴ + p y² + q y + r with x = y − b/4.
        double bb = b * b;
        double p = c - 3 * bb / 8;
        double q = d - b * c / 2 + bb * b / 8;
        double r = e - b * d / 4 + bb * c / 16 - 3 * bb * bb / 256;
        int count = 0;
        if (Math.Abs(q) < 1e-12)
        {
            // Biquadratic: y² = (−p ± √(p² − 4r)) / 2.
            double disc = p * p - 4 * r;
            if (disc < 0) return 0;
            double s = Math.Sqrt(disc);
            for (int k = 0; k < 2; k++)
            {
                double z = k == 0 ? (-p + s) / 2 : (-p - s) / 2;
                if (z >= 0)
                {
                    count = Add(Math.Sqrt(z) - b / 4, b, c, d, e, roots, count);
                    count = Add(-Math.Sqrt(z) - b / 4, b, c, d, e, roots, count);
                }
            }
            return count;
        }
        // Resolvent cubic: m³ + p m² + (p²/4 − r) m − q²/8 = 0, a root m > 0.
        double m = CubicLargestRoot(p, p * p / 4 - r, -q * q / 8);
        if (!(m > 0)) return 0;
        double sq = Math.Sqrt(2 * m);
        // y⁴ + p y² + q y + r = (y² + m + p/2)² − (√(2m) y − q / (2√(2m)))²
        for (int sign = -1; sign <= 1; sign += 2)
        {
            // y² − sign·√(2m)·y + (p/2 + m + sign·q/(2√(2m))) = 0
            double bq = -sign * sq, cq = p / 2 + m + sign * q / (2 * sq);
            double disc = bq * bq - 4 * cq;
            if (disc < 0) continue;
            double s = Math.Sqrt(disc);
            count = Add((-bq + s) / 2 - b / 4, b, c, d, e, roots, count);
            count = Add((-bq - s) / 2 - b / 4, b, c, d, e, roots, count);
        }
        return count;
    }

    /// <summary>Polishes a root of x⁴ + b x³ + c x² + d x + e with Newton steps and stores it.</summary>
    private static int Add(double x, double b, double c, double d, double e, Span<double> roots, int count)
    {
        for (int it = 0; it < 3; it++)
        {
            double f = (((x + b) * x + c) * x + d) * x + e;
            double df = ((4 * x + 3 * b) * x + 2 * c) * x + d;
            if (Math.Abs(df) < 1e-300) break;
            x -= f / df;
        }
        if (!double.IsFinite(x) || count >= roots.Length) return count;
        roots[count] = x;
        return count + 1;
    }

    /// <summary>The largest real root of m³ + a m² + b m + c.</summary>
    private static double CubicLargestRoot(double a, double b, double c)
    {
        double q = (a * a - 3 * b) / 9, r = (2 * a * a * a - 9 * a * b + 27 * c) / 54;
        double q3 = q * q * q;
        double m;
        if (r * r < q3)
        {
            double theta = Math.Acos(Math.Clamp(r / Math.Sqrt(q3), -1, 1));
            m = -2 * Math.Sqrt(q) * Math.Cos((theta - 2 * Math.PI) / 3) - a / 3;
            double m1 = -2 * Math.Sqrt(q) * Math.Cos(theta / 3) - a / 3, m2 = -2 * Math.Sqrt(q) * Math.Cos((theta + 2 * Math.PI) / 3) - a / 3;
            m = Math.Max(m, Math.Max(m1, m2));
        }
        else
        {
            double s = -Math.Sign(r) * Math.Cbrt(Math.Abs(r) + Math.Sqrt(r * r - q3));
            m = s + (s == 0 ? 0 : q / s) - a / 3;
        }
        for (int it = 0; it < 2; it++)
        {
            double f = ((m + a) * m + b) * m + c, df = (3 * m + 2 * a) * m + b;
            if (Math.Abs(df) < 1e-300) break;
            m -= f / df;
        }
        return m;
    }
}
