/*
 * Float comparisons shared by the mathematics tests, each failing with both values in its message.
 * Tolerances are absolute and inclusive, and a NaN fails because any ordered comparison with it is
 * false. Rotations are compared by the absolute dot product of their quaternions, which expects
 * unit length on both sides.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the length of the difference, so one tolerance bounds the whole vector and not each
    /// component.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, $"expected {expected}, got {actual}");

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= tolerance, $"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}\n{actual}");
        }
    }
}
