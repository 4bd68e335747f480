/*
 * Checks the rigid transform from site coordinates (x east, y north, z up) to camera coordinates
 * (x right, y down, z forward). A point p maps to R * p + T. The tests build poses from a target,
 * a heading and pitch, a centre and rotation or a pose array, then compare mapped points, axes or
 * the stored numbers.
 */
namespace Site.Tests.Cameras;

public class SiteCameraPoseTests
{
    private static readonly SiteVector Eye = new(0, 10, 1.6);

    [Fact]
    public void Looking_north_at_eye_height_puts_points_ahead_at_positive_z_and_points_above_at_negative_y()
    {
        var pose = SiteCameraPose.LookAt(Eye, Eye + SiteVector.UnitY);
        var ahead = pose.ToCamera(Eye + new SiteVector(0, 5, 0));
        var above = pose.ToCamera(Eye + new SiteVector(0, 5, 2));
        var east = pose.ToCamera(Eye + new SiteVector(1, 5, 0));
        Assert.Equal(5, ahead.Z, 12);
        Assert.Equal(0, ahead.X, 12);
        Assert.Equal(0, ahead.Y, 12);
        Assert.True(above.Y < 0);
        Assert.True(east.X > 0, "east is to the right when facing north");
    }

    [Theory]
    [InlineData(0, 10, 1.6, 5, 40, 3)]
    [InlineData(2, 0, 1.5, -3, 20, 0.5)]
    [InlineData(0, 75, 1.7, -20, 75, 8)]
    public void LookAt_is_upright_orthonormal_and_centred_at_the_eye(double ex, double ey, double ez, double tx, double ty, double tz)
    {
        var eye = new SiteVector(ex, ey, ez);
        var target = new SiteVector(tx, ty, tz);
        var pose = SiteCameraPose.LookAt(eye, target);
        Assert.Equal(0, SiteVector.Distance(eye, pose.Center), 9);
        Assert.Equal(0, pose.Right.Z, 12);                      // camera x horizontal
        Assert.True(pose.Down.Z < 0);                          // image down is toward the ground
        // A determinant of +1 rules out a mirrored frame, which the perpendicular axes alone would
        // not.
        Assert.Equal(1, pose.Rotation.Determinant, 12);
        Assert.Equal(0, SiteVector.Dot(pose.Right, pose.Down), 12);
        // The target lies on the optical axis, so its depth equals its distance from the eye: in
        // the first row sqrt(5² + 30² + 1.4²), about 30.446.
        var t = pose.ToCamera(target);
        Assert.Equal(0, t.X, 9);
        Assert.Equal(0, t.Y, 9);
        Assert.Equal(SiteVector.Distance(eye, target), t.Z, 9);
    }

    [Fact]
    public void LookAt_straight_down_is_refused()
    {
        // Looking straight down, the view direction is parallel to the vertical, and the two no
        // longer define a horizontal right axis.
        Assert.Throws<ArgumentException>(() => SiteCameraPose.LookAt(Eye, Eye - SiteVector.UnitZ));
    }

    [Fact]
    public void Pose_array_is_R_and_T_row_by_row_and_round_trips()
    {
        var pose = SiteCameraPose.LookAt(Eye, new SiteVector(3, 30, 4));
        var array = pose.ToPoseArray();
        Assert.Equal(12, array.Length);
        // Each group of four numbers is one row of R followed by that row's part of T, so the
        // translation sits at indices 3, 7 and 11.
        Assert.Equal(pose.R.Take(3), array[0..3]);
        Assert.Equal(pose.T.X, array[3]);
        Assert.Equal(pose.R.Skip(6), array[8..11]);
        Assert.Equal(pose.T.Z, array[11]);
        var back = SiteCameraPose.FromPoseArray(array);
        Assert.Equal(pose.ToPoseArray(), back.ToPoseArray());
    }

    [Fact]
    public void Center_is_minus_R_transposed_T()
    {
        var rotation = SiteMatrix3.Rotation(new SiteVector(1, 2, 3), 0.4);
        var pose = new SiteCameraPose(rotation, new SiteVector(1, -2, 3));
        // Solving R * p + T = 0 gives this point, because the transpose of a rotation is its
        // inverse.
        var expected = -(rotation.Transposed() * pose.T);
        Assert.Equal(expected, pose.Center);
        Assert.Equal(0, pose.ToCamera(pose.Center).Length, 12);
    }

    [Fact]
    public void Compose_applies_the_inner_transform_first_and_inverse_undoes_a_pose()
    {
        var a = SiteCameraPose.LookAt(Eye, new SiteVector(5, 30, 2));
        var b = SiteCameraPose.FromCenterAndRotation(new SiteVector(1, 2, 3), SiteMatrix3.Rotation(SiteVector.UnitZ, 0.3));
        var p = new SiteVector(-3, 14, 7);
        // a.Compose(b) applies b first and then a. Swapping them would in general give another
        // point.
        var composed = a.Compose(b).ToCamera(p);
        var chained = a.ToCamera(b.ToCamera(p));
        Assert.Equal(0, SiteVector.Distance(composed, chained), 12);
        Assert.Equal(0, SiteVector.Distance(p, a.Compose(a.Inverse()).ToCamera(p)), 12);
    }

    [Fact]
    public void A_reflection_is_not_a_rotation()
    {
        // Flipping only x keeps the axes perpendicular and of unit length but makes the
        // determinant -1.
        var mirror = new SiteMatrix3(-1, 0, 0, 0, 1, 0, 0, 0, 1);
        Assert.Throws<ArgumentException>(() => new SiteCameraPose(mirror, SiteVector.Zero));
    }

    /// <summary>
    /// Forward is (sin h * cos p, cos h * cos p, sin p). Heading 180 with pitch 30 gives (0,
    /// -0.866, 0.5).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 0)]
    [InlineData(90, 0, 1, 0, 0)]
    [InlineData(180, 30, 0, -0.866, 0.5)]
    public void Heading_is_clockwise_from_north_and_pitch_looks_up(double heading, double pitch, double fx, double fy, double fz)
    {
        var forward = SiteCameraPose.FromHeadingPitch(Eye, heading, pitch).Forward;
        Assert.Equal(fx, forward.X, 3);
        Assert.Equal(fy, forward.Y, 3);
        Assert.Equal(fz, forward.Z, 3);
    }
}
