/*
 * Pins the rotation conventions of Quaternion: Euler angles apply z, then x, then y, a product
 * applies its right operand first, and positive yaw turns forward to the right. Results are
 * checked by rotating vectors or through MathAssert.SameRotation, because q and -q describe one
 * rotation and comparing components could fail for equal rotations. The remaining cases cover
 * inputs where the usual formula has no answer, such as zero length, parallel directions and
 * gimbal lock.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class QuaternionTests
{
    [Theory]
    [InlineData(90f, 90f, 0f)]
    [InlineData(30f, -45f, 60f)]
    [InlineData(10f, 200f, -75f)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z)
    {
        // All components are non-zero and differ, so a wrong axis or order cannot cancel out.
        var v = new Vector3(0.3f, -1.2f, 2.5f);
        // The innermost product runs first, which spells out z, then x, then y.
        var stepwise = Quaternion.AngleAxis(y, Vector3.up) * (Quaternion.AngleAxis(x, Vector3.right) * (Quaternion.AngleAxis(z, Vector3.forward) * v));
        MathAssert.Near(stepwise, Quaternion.Euler(x, y, z) * v);
    }

    [Fact]
    public void Euler_90_90_0_takes_forward_to_down_and_up_to_right()
    {
        // z: nothing; x +90: forward → down, up → forward; y +90: forward → right.
        var q = Quaternion.Euler(90f, 90f, 0f);
        MathAssert.Near(Vector3.down, q * Vector3.forward);
        MathAssert.Near(Vector3.right, q * Vector3.up);
    }

    [Fact]
    public void Positive_yaw_turns_forward_to_the_right()
        => MathAssert.Near(Vector3.right, Quaternion.AngleAxis(90f, Vector3.up) * Vector3.forward);

    /// <summary>
    /// Each pitch stays within 90° of level. Beyond that a second triple describes the same
    /// rotation, and the one read back need not be the one put in.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(45f, 0f, 270f)]
    [InlineData(80f, 135f, 359f)]
    public void EulerAngles_round_trip_within_0_to_360(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        // The upper bound lies just under 360, so a tiny negative angle must not be reported as a
        // full turn.
        foreach (var angle in new[] { e.x, e.y, e.z })
            Assert.InRange(angle, 0f, 359.9999f);
        MathAssert.SameRotation(Quaternion.Euler(x, y, z), Quaternion.Euler(e));
        MathAssert.Near(new Vector3(x, y, z), e, 1e-2f);
    }

    /// <summary>
    /// 360 is added to the negative angles: -10 becomes 350 and -60 becomes 300.
    /// </summary>
    [Fact]
    public void EulerAngles_wraps_negative_angles()
        => MathAssert.Near(new Vector3(350f, 300f, 10f), Quaternion.Euler(-10f, -60f, 10f).eulerAngles, 1e-2f);

    /// <summary>
    /// At a pitch of ±90° yaw and roll turn about the same axis, so many triples fit. Only the
    /// resulting rotation is compared, with a looser tolerance.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f)]
    [InlineData(-90f, 70f)]
    public void EulerAngles_at_gimbal_lock_still_reproduce_the_rotation(float pitch, float yaw)
    {
        var q = Quaternion.Euler(pitch, yaw, 0f);
        MathAssert.SameRotation(q, Quaternion.Euler(q.eulerAngles), 1e-3f);
    }

    [Fact]
    public void LookRotation_points_z_along_forward_and_keeps_up()
    {
        var forward = new Vector3(1f, 0.5f, 2f).normalized;
        var q = Quaternion.LookRotation(forward, Vector3.up);
        MathAssert.Near(forward, q * Vector3.forward);
        // The view direction is tilted, so local up cannot equal world up. It must lean the same
        // way, and local right must stay level, which rules out any roll.
        Assert.True(Vector3.Dot(q * Vector3.up, Vector3.up) > 0f);
        MathAssert.Near(0f, Vector3.Dot(q * Vector3.right, Vector3.up));
        MathAssert.Near(Vector3.right, Quaternion.LookRotation(Vector3.forward, Vector3.up) * Vector3.right);
    }

    /// <summary>
    /// Here forward is parallel to up, their cross product is zero, and no right axis follows from
    /// it. The expected answer is a pure pitch, with +90 looking down.
    /// </summary>
    [Theory]
    [InlineData(-1f, 90f)]
    [InlineData(1f, -90f)]
    public void LookRotation_straight_down_or_up_is_a_pitch(float directionY, float expectedPitch)
    {
        var q = Quaternion.LookRotation(new Vector3(0f, directionY, 0f), Vector3.up);
        MathAssert.SameRotation(Quaternion.Euler(expectedPitch, 0f, 0f), q);
    }

    /// <summary>
    /// Zero has no direction to look along, so the exact identity comes back and nothing is thrown.
    /// </summary>
    [Fact]
    public void LookRotation_of_zero_is_identity() => Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero, Vector3.up));

    [Fact]
    public void Composition_applies_right_operand_first()
    {
        // Quarter turns about different axes do not commute, so the reversed order would give
        // another vector.
        var a = Quaternion.AngleAxis(90f, Vector3.up);
        var b = Quaternion.AngleAxis(90f, Vector3.right);
        var v = new Vector3(0.2f, 0.7f, -0.4f);
        MathAssert.Near(a * (b * v), (a * b) * v);
    }

    [Fact]
    public void Inverse_undoes_the_rotation()
    {
        var q = Quaternion.Euler(12f, 250f, -33f);
        var v = new Vector3(3f, -2f, 1f);
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
        MathAssert.SameRotation(Quaternion.identity, q * Quaternion.Inverse(q));
    }

    /// <summary>
    /// The result stays in 0..180: a yaw of 270 is 90 the other way round.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 90f)]
    public void Angle_is_the_shortest_angle_between_rotations(float yaw, float expected)
        => MathAssert.Near(expected, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, yaw, 0f)), 1e-2f);

    [Fact]
    public void Slerp_halfway_is_half_the_angle_and_clamps_t()
    {
        var to = Quaternion.Euler(0f, 120f, 0f);
        MathAssert.SameRotation(Quaternion.Euler(0f, 60f, 0f), Quaternion.Slerp(Quaternion.identity, to, 0.5f));
        // t = 2 counts as 1 and t = -1 as 0, so the result stays between the two ends.
        MathAssert.SameRotation(to, Quaternion.Slerp(Quaternion.identity, to, 2f));
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Slerp(Quaternion.identity, to, -1f));
    }

    [Fact]
    public void Normalize_makes_unit_length_and_zero_becomes_identity()
    {
        var q = Quaternion.Normalize(new Quaternion(1f, 2f, 3f, 4f));
        MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(q, q)));
        // A zero quaternion cannot be scaled to unit length, so identity stands in for it.
        Assert.Equal(Quaternion.identity, Quaternion.Normalize(new Quaternion(0f, 0f, 0f, 0f)));
    }

    [Fact]
    public void AngleAxis_round_trips_through_ToAngleAxis()
    {
        var axis = new Vector3(1f, 2f, -1f).normalized;
        // 75° about this axis equals 285° about the opposite one; the smaller angle with the
        // original axis is expected back.
        Quaternion.AngleAxis(75f, axis).ToAngleAxis(out var angle, out var back);
        MathAssert.Near(75f, angle, 1e-3f);
        MathAssert.Near(axis, back);
    }

    /// <summary>
    /// The second case has opposite directions, where the cross product is zero and some
    /// perpendicular axis must be picked. The third uses lengths other than 1, since only the
    /// direction counts.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]
    [InlineData(1f, 1f, 0f, -1f, 2f, 3f)]
    public void FromToRotation_takes_one_direction_to_the_other(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        MathAssert.Near(to.normalized, Quaternion.FromToRotation(from, to) * from.normalized);
    }
}
