/*
 * Turns pixels into brightness and compares two brightness patterns by shape.
 */
using Engine.Mathematics;

namespace Engine.Raylib.Tests;

internal static class PixelMath
{
    public static float Luminance(Color32 c) => (0.299f * c.r + 0.587f * c.g + 0.114f * c.b) / 255f;

    /// <summary>
    /// Pearson correlation, unaffected by a constant offset or a positive scale. The lists must be
    /// equally long and not empty; a constant list gives NaN, which fails a greater-than check.
    /// </summary>
    public static double Correlation(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        double meanA = a.Average(), meanB = b.Average(), cov = 0, varA = 0, varB = 0;
        for (var i = 0; i < a.Count; i++)
        {
            cov += (a[i] - meanA) * (b[i] - meanB);
            varA += (a[i] - meanA) * (a[i] - meanA);
            varB += (b[i] - meanB) * (b[i] - meanB);
        }
        return cov / Math.Sqrt(varA * varB);
    }
}
