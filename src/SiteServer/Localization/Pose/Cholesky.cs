/*
 * Factors A into L·Lᵀ, then solves L·y = b forwards and Lᵀ·x = y backwards; the inputs stay
 * unchanged.
 */
namespace SiteServer.Localization.Pose;

/// <summary>Solves a small symmetric positive-definite system A·x = b.</summary>
public static class Cholesky
{
    public static bool TrySolve(double[] a, double[] b, int n, out double[] x)
    {
        x = new double[n];
        var l = new double[n * n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j <= i; j++)
            {
                // Only the lower triangle of A is read. For A = [4 2; 2 3], L holds 2, 1 and √2.
                double sum = a[i * n + j];
                for (int k = 0; k < j; k++) sum -= l[i * n + k] * l[j * n + k];
                if (i == j)
                {
                    // Written as a negation so that NaN fails too; x is then all zeros, and
                    // FocalLengthCheck.Fit raises its damping.
                    if (!(sum > 0)) return false;
                    l[i * n + i] = Math.Sqrt(sum);
                }
                else l[i * n + j] = sum / l[j * n + j];
            }
        var y = new double[n];
        for (int i = 0; i < n; i++)
        {
            double sum = b[i];
            for (int k = 0; k < i; k++) sum -= l[i * n + k] * y[k];
            y[i] = sum / l[i * n + i];
        }
        for (int i = n - 1; i >= 0; i--)
        {
            double sum = y[i];
            for (int k = i + 1; k < n; k++) sum -= l[k * n + i] * x[k];
            x[i] = sum / l[i * n + i];
        }
        return true;
    }
}
