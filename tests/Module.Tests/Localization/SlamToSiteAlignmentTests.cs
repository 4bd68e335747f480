/*
 * Checks the mathematics that turns a pose from the localization server into a camera matrix in
 * the engine's world, and then into the pose of the AR session's parent object. A pose is twelve
 * floats, a 3x4 matrix row by row that maps site coordinates to camera coordinates.
 * TryAlignTransformNewCoordinate makes the camera matrix from it, and TryAlignSLAMToSFM combines
 * that matrix with the camera's local pose at capture to place the parent. Expected values come
 * from hand-written matrices or from SiteCameraPose, whose site axes ToWorld converts for
 * comparison.
 */
using Engine;
using Engine.Mathematics;
using Module.Tests.Support;
using Quolm.XRSession;
using Site;

namespace Module.Tests.Localization;

public class SlamToSiteAlignmentTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Compares the rotation part only; column 3, the translation, is left to the callers, which
    /// check it through GetPosition.
    /// </summary>
    private static void AssertRow(Matrix4x4 m, int row, float a, float b, float c)
    {
        Assert.Equal(a, m[row, 0], Tolerance);
        Assert.Equal(b, m[row, 1], Tolerance);
        Assert.Equal(c, m[row, 2], Tolerance);
    }

    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.Equal(expected.x, actual.x, tolerance);
        Assert.Equal(expected.y, actual.y, tolerance);
        Assert.Equal(expected.z, actual.z, tolerance);
    }

    /// <summary>
    /// The camera centre is minus the translation when the rotation is the identity, and the world
    /// swaps the site's y and z. The translation (1, 2, 3) thus gives the site centre (-1, -2, -3)
    /// and the world position (-1, -3, -2).
    /// </summary>
    public static TheoryData<float[], Vector3> DocumentedPoses() => new()
    {
        // The site camera looking along the site's Z (up): in the world the camera's forward points along +Y.
        { [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0], new Vector3(0, 0, 0) },
        { [1, 0, 0, 1, 0, 1, 0, 2, 0, 0, 1, 3], new Vector3(-1, -3, -2) },
    };

    [Theory]
    [MemberData(nameof(DocumentedPoses))]
    public void The_documented_poses_give_the_documented_camera_matrix(float[] pose, Vector3 position)
    {
        Assert.True(SlamToSiteAlignment.TryAlignTransformNewCoordinate(pose, 0, out var m));

        // Read by columns, the rows say: camera right is world +X, up is world -Z and forward is
        // world +Y.
        AssertRow(m, 0, 1, 0, 0);
        AssertRow(m, 1, 0, 0, 1);
        AssertRow(m, 2, 0, -1, 0);
        AssertVector(position, m.GetPosition());
        AssertVector(Vector3.up, m.MultiplyVector(Vector3.forward));
        Assert.Equal(new Vector4(0, 0, 0, 1), m.GetRow(3));
    }

    [Fact]
    public void The_orientation_turn_of_ninety_degrees_turns_x_into_minus_y()
    {
        // Read as a matrix on vectors, the result gives x' = -y and y' = x, so (1, 2, 3) becomes
        // (-2, 1, 3); z is kept. Zero degrees must give the input back, compared without a
        // tolerance.
        var turned = ARLocationUtils.AlignOrientation(Matrix4x4.identity, 90);
        AssertRow(turned, 0, 0, -1, 0);
        AssertRow(turned, 1, 1, 0, 0);
        AssertRow(turned, 2, 0, 0, 1);
        Assert.Equal(Matrix4x4.identity, ARLocationUtils.AlignOrientation(Matrix4x4.identity, 0));
    }

    /// <summary>
    /// The headings fall in different quadrants and the pitches have both signs, so a swapped axis
    /// or a wrong sign cannot cancel out in all cases.
    /// </summary>
    public static TheoryData<double, double, double, double> SitePoses() => new()
    {
        // x, y, heading, pitch (degrees) of an upright site camera: the server's pose of such a camera.
        { -2.8, 16.6, 276, 6 },
        { 2.1, 58.0, 243, -12 },
        { 0.8, 119.3, 176, 4 },
        { 10, -5, 45, 18 },
    };

    [Theory]
    [MemberData(nameof(SitePoses))]
    public void A_site_pose_becomes_the_camera_pose_in_the_world_frame(double x, double y, double heading, double pitch)
    {
        var site = SiteCameraPose.FromHeadingPitch(new SiteVector(x, y, 1.6), heading, pitch);
        var pose = site.ToPoseArray().Select(v => (float)v).ToArray();

        Assert.True(SlamToSiteAlignment.TryAlignTransformNewCoordinate(pose, 0, out var m));

        var world = site.WorldCenter;
        AssertVector(new Vector3((float)world.X, (float)world.Y, (float)world.Z), m.GetPosition(), 1e-3f);
        // Engine camera axes: +z forward, +y up on screen, +x right; the site camera's are forward, −down, right.
        AssertVector(ToWorld(site.Forward), m.MultiplyVector(Vector3.forward), 1e-4f);
        // The site camera's second axis points down the image while the engine's points up, hence
        // the minus.
        AssertVector(ToWorld(-site.Down), m.MultiplyVector(Vector3.up), 1e-4f);
        AssertVector(ToWorld(site.Right), m.MultiplyVector(Vector3.right), 1e-4f);
        // Swapping the site's y and z mirrors space, which alone gives a determinant of -1.
        // Turning the camera's down axis into up mirrors it again, so a correct result is back at
        // +1.
        Assert.True(m.determinant > 0.999f && m.determinant < 1.001f, "a proper rotation plus translation");
    }

    [Fact]
    public void An_identity_snapshot_puts_the_parent_exactly_at_the_camera_matrix()
    {
        float[] pose = [1, 0, 0, 1, 0, 1, 0, 2, 0, 0, 1, 3];
        SlamToSiteAlignment.TryAlignTransformNewCoordinate(pose, 0, out var m);

        // With the camera at its parent's origin and unrotated, parent and camera coincide, so the
        // parent's pose has to equal the camera matrix.
        Assert.True(SlamToSiteAlignment.TryAlignSLAMToSFM(pose, Vector3.zero, Quaternion.identity, 0, out var position, out var rotation));

        AssertVector(m.GetPosition(), position);
        Assert.True(Quaternion.Angle(m.rotation, rotation) < 0.01f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(270)]
    public void The_camera_at_its_captured_local_pose_inside_the_moved_parent_sits_at_the_camera_matrix_and_a_second_alignment_changes_nothing(int degrees)
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("AR Session Origin").transform;
        var camera = new SceneObject("AR Camera").transform;
        camera.SetParent(parent, worldPositionStays: false);
        // An arbitrary starting pose for the parent: the alignment must not depend on where the
        // parent stood before.
        parent.SetPositionAndRotation(new Vector3(5, -2, 7), Quaternion.Euler(3, 40, -8));
        camera.localPosition = new Vector3(1.5f, 1.4f, -3f);
        camera.localRotation = Quaternion.Euler(-10, 200, 4);
        var site = SiteCameraPose.FromHeadingPitch(new SiteVector(3, 40, 1.7), 120, 8);
        var pose = site.ToPoseArray().Select(v => (float)v).ToArray();
        SlamToSiteAlignment.TryAlignTransformNewCoordinate(pose, degrees, out var m);

        // Moving the parent leaves the camera's local pose as it was, so the second round has the
        // same input and must land in the same place instead of adding a further shift.
        for (var round = 0; round < 2; round++)
        {
            // Takes the local pose, not the world pose: the parent is found as the camera matrix
            // times the inverse of that local pose, for every orientation tested.
            Assert.True(SlamToSiteAlignment.TryAlignSLAMToSFM(pose, camera.localPosition, camera.localRotation, degrees, out var position, out var rotation));
            parent.SetPositionAndRotation(position, rotation);

            AssertVector(m.GetPosition(), camera.position, 1e-3f);
            AssertVector(m.MultiplyVector(Vector3.forward), camera.forward, 1e-4f);
            AssertVector(m.MultiplyVector(Vector3.up), camera.up, 1e-4f);
        }
    }

    /// <summary>
    /// Null, empty, eleven values, a NaN in the last place and an infinity in the first row's
    /// translation: the length and the finiteness of the values both count.
    /// </summary>
    public static TheoryData<float[]?> UnusablePoses() => new()
    {
        null,
        Array.Empty<float>(),
        new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1 },
        new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, float.NaN },
        new float[] { 1, 0, 0, float.PositiveInfinity, 0, 1, 0, 0, 0, 0, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(UnusablePoses))]
    public void A_pose_with_fewer_than_twelve_values_or_one_that_is_not_a_number_moves_nothing(float[]? pose)
    {
        Assert.False(SlamToSiteAlignment.IsUsablePose(pose));
        Assert.False(SlamToSiteAlignment.TryAlignTransformNewCoordinate(pose, 0, out var m));
        // On failure the out values are still set, to identity and zero, so a caller has to look
        // at the returned bool before moving anything.
        Assert.Equal(Matrix4x4.identity, m);
        Assert.False(SlamToSiteAlignment.TryAlignSLAMToSFM(pose, Vector3.one, Quaternion.identity, 0, out var position, out var rotation));
        Assert.Equal(Vector3.zero, position);
        Assert.Equal(Quaternion.identity, rotation);
    }

    [Fact]
    public void The_world_matrix_is_logged_row_by_row()
    {
        using var capture = Log.Capture();
        SlamToSiteAlignment.TryAlignTransformNewCoordinate([1, 0, 0, 1, 0, 1, 0, 2, 0, 0, 1, 3], 0, out _);

        var line = Assert.Single(capture.Entries, e => e.Text.StartsWith("worldMat:\n", StringComparison.Ordinal)).Text;
        var rows = line["worldMat:\n".Length..].Split('\n');
        // Exactly four pieces after the prefix means that the logged text has no trailing line
        // break; four parts per row likewise rule out a trailing space.
        Assert.Equal(4, rows.Length);
        Assert.All(rows, r => Assert.Equal(4, r.Split(' ').Length));
        Assert.Equal("0 0 0 1", rows[3]);
    }

    private static Vector3 ToWorld(SiteVector v)
    {
        var w = SiteFrame.ToWorld(v);
        return new Vector3((float)w.X, (float)w.Y, (float)w.Z);
    }
}
