/*
 * Pins the scalar helpers at their boundaries: clamping, float closeness, angle wrapping and
 * interpolation. Where an Assert.Equal on floats ends in an extra integer, that is the number of
 * decimals compared.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class MathfTests
{
    [Theory]
    [InlineData(-1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(2f, 0f, 1f, 1f)]
    public void Clamp(float value, float min, float max, float expected) => Assert.Equal(expected, Mathf.Clamp(value, min, max));

    /// <summary>
    /// The tolerance grows with the operands: a gap of 0.5 passes at one million while 0.001 fails
    /// at 1. Next to zero only a tiny remainder passes, so 1e-30 already counts as different.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f + 1e-7f, true)]
    [InlineData(1000000f, 1000000.5f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-30f, false)]
    public void Approximately(float a, float b, bool expected) => Assert.Equal(expected, Mathf.Approximately(a, b));

    /// <summary>
    /// 350 - 10 = 340 wraps to -20, and 540 wraps to 180. An exact half turn comes out as +180, not
    /// -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);

    [Fact]
    public void Degree_radian_constants_and_lerps()
    {
        Assert.Equal(MathF.PI, 180f * Mathf.Deg2Rad, 5);
        Assert.Equal(90f, MathF.PI / 2f * Mathf.Rad2Deg, 3);
        Assert.Equal(1f, Mathf.Lerp(0f, 10f, 0.1f), 5);
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 5f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10f, 20f, 12.5f));
        // An empty range returns 0 where a plain division would give 0/0, a NaN.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 5f));
        // The result stays in 0..5 for negative input: -7.5 + 2·5 = 2.5, where the % operator
        // would give -2.5.
        Assert.Equal(2.5f, Mathf.Repeat(-7.5f, 5f), 5);
        Assert.Equal(1f, Mathf.Clamp01(3f));
    }
}
