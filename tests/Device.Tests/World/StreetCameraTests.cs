/*
 * Checks that the engine camera drawing the street agrees with the geometry that the phone's
 * preview and sensor use. Most tests compute a pixel twice, once by projecting a site point with
 * TryProject and intrinsics from PreviewIntrinsics, and once by a second route, then compare the
 * two. In the first test that route is the engine camera of StreetCamera, in the last it is the
 * raw sensor picture turned to the screen. The remaining tests cover the per-frame update and the
 * scaling of the preview to the window. Engine cameras need the headless host, which each test
 * case creates and disposes for itself.
 */
using Device.Camera;
using Device.Phone;
using Device.World;
using Engine;
using Engine.Rendering;
using Site;

namespace Device.Tests.World;

public sealed class StreetCameraTests : IDisposable
{
    /// <summary>
    /// The default sensor is 1920 × 1080 with a focal length of 1450 pixels, and the numbers in the
    /// preview rows below are worked out from it. StreetCamera.Create gets the same default
    /// settings, so expected and actual pixels rest on one sensor.
    /// </summary>
    private static readonly Site.CameraIntrinsics Sensor = new CameraSensorSettings().Intrinsics;
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The window's shape is independent of the orientation. LandscapeLeft in a 540 × 960 window,
    /// for example, must scale the 1920 × 1080 picture by 960 / 1080 to cover the height and crop
    /// its sides.
    /// </summary>
    public static TheoryData<ScreenOrientation, int, int> Views => new()
    {
        { ScreenOrientation.Portrait, 540, 960 },
        { ScreenOrientation.Portrait, 720, 960 },
        { ScreenOrientation.Portrait, 540, 1200 },
        { ScreenOrientation.LandscapeLeft, 960, 540 },
        { ScreenOrientation.LandscapeLeft, 540, 960 },
        { ScreenOrientation.LandscapeRight, 1280, 720 },
        { ScreenOrientation.PortraitUpsideDown, 540, 960 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Site_points_land_where_the_phone_preview_shows_them(ScreenOrientation orientation, int width, int height)
    {
        // The phone is rolled along with its screen orientation.
        var roll = orientation switch { ScreenOrientation.LandscapeLeft => 90, ScreenOrientation.LandscapeRight => -90, ScreenOrientation.PortraitUpsideDown => 180, _ => 0 };
        var phone = new Device.Phone.Phone(new PhoneSettings { ScreenOrientation = orientation }, new PhonePose(new SiteVector(1, 20, 1.5), 30, -10, roll));
        var camera = StreetCamera.Create(phone, new CameraSensorSettings());
        // ViewSize must be replaced before UpdateNow, which applies pose and projection at once,
        // without a frame being stepped.
        camera.ViewSize = () => (width, height);
        camera.UpdateNow();

        var view = PreviewIntrinsics.ForWindow(Sensor, orientation, width, height);
        var k = new Site.CameraIntrinsics(width, height, view.fx, view.fy, view.cx, view.cy);
        // All three points lie ahead of the phone, which stands at y 20 with heading 30; a point
        // behind it would have no pixel to compare.
        foreach (var point in new[] { new SiteVector(-6, 30, 4), new SiteVector(6, 28, 2), new SiteVector(2, 40, 0) })
        {
            Assert.True(phone.ViewPose.TryProject(k, point, out var u, out var v));
            var screen = camera.camera.WorldToScreenPoint(PhoneCameraGeometry.ToWorld(point));
            Assert.Equal(u, screen.x, 2);
            Assert.Equal(height - v, screen.y, 2); // screen points count from the bottom
        }
        Assert.Equal(view.fx, view.fy, 3);
        Assert.Equal((width, height), (camera.camera.pixelWidth, camera.camera.pixelHeight));
    }

    [Fact]
    public void The_camera_follows_the_phone_in_late_update_and_draws_only_the_street_first()
    {
        var phone = new Device.Phone.Phone();
        var camera = StreetCamera.Create(phone, new CameraSensorSettings());
        camera.ViewSize = () => (540, 960);
        // One frame runs before the move, so a camera that is placed only at creation or on its
        // first frame fails the checks after the second.
        _host.StepFrame();

        phone.MoveTo(new PhonePose(new SiteVector(2, 33, 1.6), 90));
        _host.StepFrame();

        Assert.Equal(phone.WorldPosition, camera.transform.position);
        Assert.True(camera.transform.forward.x > 0.999f, "heading 90 looks east, world +x");
        Assert.Equal(StreetLayer.Mask, camera.camera.cullingMask);
        // The negative depth puts the street ahead of cameras at depth 0. Without the main camera
        // tag, a lookup by that tag does not find this camera.
        Assert.True(camera.camera.depth < 0);
        Assert.False(camera.camera.CompareTag(Engine.Rendering.Camera.MainCameraTag));
    }

    [Theory]
    [InlineData(540, 960, 725, 270, 480)]     // exactly half the portrait sensor picture
    [InlineData(720, 960, 966.6667, 360, 480)] // wider window: scaled to its width, top and bottom cropped
    [InlineData(540, 1200, 906.25, 270, 600)]  // taller window: scaled to its height, sides cropped
    public void Portrait_preview_covers_the_window_with_square_pixels(int width, int height, double f, double cx, double cy)
    {
        // The scale is the larger of width / 1080 and height / 1920. A 540 × 1200 window gives
        // max(0.5, 0.625) = 0.625, so f = 1450 × 0.625 = 906.25, and the principal point stays in
        // the window's middle.
        var k = PreviewIntrinsics.ForWindow(Sensor, ScreenOrientation.Portrait, width, height);
        Assert.Equal(f, k.fx, 2);
        Assert.Equal(f, k.fy, 2);
        Assert.Equal(cx, k.cx, 2);
        Assert.Equal(cy, k.cy, 2);
        // Cover: the whole window sees the picture, with the picture overflowing one side.
        Assert.True(1080 * f / 1450 >= width - 0.01 && 1920 * f / 1450 >= height - 0.01);
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait)]
    [InlineData(ScreenOrientation.PortraitUpsideDown)]
    [InlineData(ScreenOrientation.LandscapeLeft)]
    [InlineData(ScreenOrientation.LandscapeRight)]
    public void Upright_view_of_an_off_centre_sensor_sees_what_the_sensor_sees(ScreenOrientation orientation)
    {
        // Unequal focal lengths and a principal point away from (960, 540) make a swapped or
        // unmirrored axis show up. In portrait the sensor's (1000, 500) must land at (1080 − 500,
        // 1000) = (580, 1000).
        var sensor = new Site.CameraIntrinsics(1920, 1080, 1400, 1420, 1000, 500);
        var pose = new PhonePose(new SiteVector(0, 10, 1.5), 15, 5, 0);
        var view = PreviewIntrinsics.UprightView(sensor, orientation);
        var viewPose = PhoneCameraGeometry.ViewPose(pose, orientation);
        var sensorPose = PhoneCameraGeometry.SensorPose(pose);
        foreach (var point in new[] { new SiteVector(-5, 20, 3), new SiteVector(4, 25, 6), new SiteVector(1, 30, 0.5) })
        {
            Assert.True(sensorPose.TryProject(sensor, point, out var su, out var sv));
            Assert.True(viewPose.TryProject(view, point, out var vu, out var vv));
            // The sensor pixel seen through the screen's rotation of the picture.
            var (eu, ev) = orientation switch
            {
                ScreenOrientation.Portrait => (sensor.Height - sv, su),
                ScreenOrientation.PortraitUpsideDown => (sv, sensor.Width - su),
                ScreenOrientation.LandscapeRight => (sensor.Width - su, sensor.Height - sv),
                _ => (su, sv),
            };
            // No engine camera takes part here, so the match is held to six decimals rather than
            // two.
            Assert.Equal(eu, vu, 6);
            Assert.Equal(ev, vv, 6);
        }
    }
}
