/*
 * Checks a pinhole camera model: intrinsics built from a vertical field of view, projection of
 * camera-space points to pixels, and the way back from a pixel to a ray.
 */
namespace Site.Tests.Cameras;

public class CameraIntrinsicsTests
{
    /// <summary>
    /// The focal length is (h / 2) / tan(fov / 2): 225 / tan 30° = 389.711 and 240 / tan 45° = 240.
    /// </summary>
    [Theory]
    [InlineData(800, 450, 60, 389.711)]
    [InlineData(640, 480, 90, 240)]
    public void Vertical_fov_sets_square_focal_lengths_and_a_centred_principal_point(int w, int h, double fov, double f)
    {
        var k = CameraIntrinsics.FromVerticalFov(w, h, fov);
        Assert.Equal(f, k.Fy, 3);
        Assert.Equal(k.Fy, k.Fx);
        Assert.Equal((w / 2.0, h / 2.0), (k.Cx, k.Cy));
        Assert.Equal(fov, k.VerticalFovDegrees, 9);
    }

    [Fact]
    public void A_point_on_the_edge_of_the_vertical_fov_projects_to_the_top_row()
    {
        var k = CameraIntrinsics.FromVerticalFov(800, 450, 60);
        double tan = Math.Tan(30 * Math.PI / 180);
        // Camera y points down, so the upper edge has negative y: v = 225 - 389.711 * tan 30° = 0.
        Assert.True(k.TryProject(new SiteVector(0, -tan * 10, 10), out double u, out double v));
        Assert.Equal(400, u, 9);
        Assert.Equal(0, v, 9);
    }

    [Fact]
    public void Points_behind_the_camera_do_not_project()
    {
        var k = CameraIntrinsics.FromVerticalFov(800, 450, 60);
        Assert.False(k.TryProject(new SiteVector(0, 0, -1), out _, out _));
        // Depth zero is refused as well, since dividing by z has no result there.
        Assert.False(k.TryProject(new SiteVector(1, 1, 0), out _, out _));
    }

    [Fact]
    public void Unproject_inverts_project()
    {
        var k = new CameraIntrinsics(1280, 720, 1000, 1010, 641.5, 355.25);
        var ray = k.Unproject(100.25, 600.75);
        // Any positive multiple of the ray must hit the same pixel.
        Assert.True(k.TryProject(ray * 7.5, out double u, out double v));
        Assert.Equal(100.25, u, 9);
        Assert.Equal(600.75, v, 9);
    }

    [Theory]
    [InlineData(0, 450, 60)]
    [InlineData(800, 450, 0)]
    [InlineData(800, 450, 180)]
    public void Invalid_sizes_and_fields_of_view_are_refused(int w, int h, double fov)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraIntrinsics.FromVerticalFov(w, h, fov));
    }
}
