namespace SiteServer.Localization.Pose;

/// <summary>3×3 rotations stored row-major as nine doubles.</summary>
public static class Rotations
{
    /// <summary>Rodrigues' formula: the rotation about ω by |ω| radians.</summary>
    public static double[] FromVector(double[] w)
    {
        double theta = Math.Sqrt(w[0] * w[0] + w[1] * w[1] + w[2] * w[2]);
        if (theta < 1e-12) return [1, -w[2], w[1], w[2], 1, -w[0], -w[1], w[0], 1];
        double x = w[0] / theta, y = w[1] / theta, z = w[2] / theta;
        double c = Math.Cos(theta), s = Math.Sin(theta), t = 1 - c;
        return
        [
            t * x * x + c, t * x * y - s * z, t * x * z + s * y,
            t * x * y + s * z, t * y * y + c, t * y * z - s * x,
            t * x * z - s * y, t * y * z + s * x, t * z * z + c,
        ];
    }

    public static double[] Multiply(double[] a, double[] b)
    {
        var c = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                c[3 * i + j] = a[3 * i] * b[j] + a[3 * i + 1] * b[3 + j] + a[3 * i + 2] * b[6 + j];
        return c;
    }

    /// <summary>The angle in degrees of the rotation taking <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static double AngleBetweenDegrees(double[] a, double[] b)
    {
        // trace(Aᵀ·B) = 1 + 2 cos θ
        double trace = 0;
        for (int i = 0; i < 9; i++) trace += a[i] * b[i];
        return Math.Acos(Math.Clamp((trace - 1) / 2, -1, 1)) * 180 / Math.PI;
    }
}
