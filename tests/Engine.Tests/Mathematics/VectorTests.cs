/*
 * Pins the vector types: the handedness of the cross product, behaviour at zero length, clamped
 * against unclamped interpolation, the two kinds of equality and the implicit conversions.
 * Assert.Equal goes through Equals, which is exact here, so results that carry rounding are
 * compared through MathAssert.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class VectorTests
{
    [Fact]
    public void Cross_follows_x_cross_y_is_z()
    {
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Assert.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
    }

    /// <summary>
    /// The last case has a zero vector, which has no direction; the angle is 0 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Angle_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
        => MathAssert.Near(expected, Vector3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 1e-3f);

    [Fact]
    public void Normalize_gives_unit_length_and_leaves_tiny_vectors_zero()
    {
        // The length is 13, from 9 + 16 + 144 = 169.
        MathAssert.Near(1f, new Vector3(3f, 4f, 12f).normalized.magnitude);
        // A vector this short becomes zero, which avoids blowing up a rounding remnant into a
        // direction.
        Assert.Equal(Vector3.zero, new Vector3(1e-7f, 0f, 0f).normalized);
        var v = new Vector2(3f, 4f);
        // Normalize changes the variable in place, whereas the normalized property returns a new
        // value.
        v.Normalize();
        Assert.Equal(new Vector2(0.6f, 0.8f), v);
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        Assert.Equal(new Vector3(5f, 0f, 0f), Vector3.Lerp(Vector3.zero, new Vector3(10f, 0f, 0f), 0.5f));
        // t = 3 is clamped to 1 and stops at the end point; the unclamped version goes on to 30.
        Assert.Equal(new Vector3(10f, 0f, 0f), Vector3.Lerp(Vector3.zero, new Vector3(10f, 0f, 0f), 3f));
        Assert.Equal(new Vector3(30f, 0f, 0f), Vector3.LerpUnclamped(Vector3.zero, new Vector3(10f, 0f, 0f), 3f));
    }

    [Fact]
    public void Distance_dot_and_magnitude()
    {
        // The difference is (3,4,0), so the distance comes out as exactly 5.
        Assert.Equal(5f, Vector3.Distance(new Vector3(1f, 1f, 1f), new Vector3(4f, 5f, 1f)));
        Assert.Equal(32f, Vector3.Dot(new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f)));
        Assert.Equal(5f, new Vector2(3f, 4f).magnitude);
        Assert.Equal(30f, new Vector4(1f, 2f, 3f, 4f).sqrMagnitude);
    }

    [Fact]
    public void Equality_operator_is_approximate_and_Equals_exact()
    {
        var a = new Vector3(1f, 2f, 3f);
        // 1e-6 is several float steps away from 1, so the values really differ, yet they are
        // within the tolerance of ==.
        var b = new Vector3(1f + 1e-6f, 2f, 3f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1.01f, 2f, 3f));
    }

    [Fact]
    public void Conversions_between_sizes()
    {
        Vector3 fromTwo = new Vector2(1f, 2f);
        Vector4 fromThree = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 2f, 0f), fromTwo);
        // The added w is 0, so a 4×4 matrix applied to the result would ignore its translation.
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), fromThree);
    }
}
