/*
 * Checks how StreetFrameSource turns a sensor pose and intrinsics into a luminance frame, without
 * a graphics device. RecordingBackend takes the place of the real back-end: it records the camera
 * it is asked to draw and answers the read-back with rows whose grey value is their own number.
 * The recorded camera shows whether pose and projection are right, and the grey values show
 * whether the rows were flipped. RenderBackend.current is static, so a test sets it before
 * rendering and Dispose clears it.
 */
using Device.Phone;
using Device.World;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Site;

namespace Device.Tests.World;

// Installs a render back-end, which is process-wide.
[Collection(nameof(EngineGlobalState))]
public sealed class StreetFrameSourceTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose()
    {
        // The test's own source is disposed when its method returns, so it is gone before the
        // back-end is removed here.
        RenderBackend.current = null;
        _host.Dispose();
    }

    [Fact]
    public void Renders_the_street_layer_from_the_sensor_pose_and_returns_top_rows_first()
    {
        var backend = new RecordingBackend();
        RenderBackend.current = backend;
        using var source = new StreetFrameSource();
        var pose = PhoneCameraGeometry.SensorPose(new PhonePose(new SiteVector(1, 15, 1.5), 20, -5, 0));
        // The principal point (30, 20) is off the image centre (32, 18), so a symmetric projection
        // would miss by two pixels on each axis.
        var intrinsics = new Site.CameraIntrinsics(64, 36, 50, 50, 30, 20);
        var frame = new byte[64 * 36];

        source.RenderLuminance(pose, intrinsics, frame);

        var camera = Assert.Single(backend.Rendered);
        Assert.Equal(StreetLayer.Mask, camera.cullingMask);
        // The camera must stay out of the engine's list, or it could be drawn as an ordinary
        // window camera too.
        Assert.DoesNotContain(camera, Engine.Rendering.Camera.allCameras);
        foreach (var point in new[] { new SiteVector(-6, 25, 3), new SiteVector(6, 22, 5) })
        {
            Assert.True(pose.TryProject(intrinsics, point, out var u, out var v));
            var screen = camera.WorldToScreenPoint(PhoneCameraGeometry.ToWorld(point));
            Assert.Equal(u, screen.x, 2);
            Assert.Equal(36 - v, screen.y, 2);
        }
        // The back-end fills the texture bottom row first with the row number as grey.
        Assert.Equal(35, frame[0]);
        // Pixel (x, y) sits at y × 64 + x, so this is the start of the last row. It must hold
        // texture row 0, just as frame[0] holds texture row 35.
        Assert.Equal(0, frame[35 * 64]);
        Assert.Equal(RgbImage.LumaOf(35, 35, 35), frame[63]);
    }

    [Fact]
    public void Without_a_window_back_end_it_refuses_instead_of_returning_a_blank_frame()
    {
        RenderBackend.current = null;
        using var source = new StreetFrameSource();
        var pose = SiteCameraPose.LookAt(new SiteVector(0, 0, 1.5), new SiteVector(0, 10, 1.5));
        // The buffer has the right size for 8 × 8 pixels, so the missing back-end is the only
        // thing left to refuse.
        Assert.Throws<InvalidOperationException>(() => source.RenderLuminance(pose, new Site.CameraIntrinsics(8, 8, 8, 8, 4, 4), new byte[64]));
    }

    private sealed class RecordingBackend : IRenderBackend
    {
        public List<Engine.Rendering.Camera> Rendered { get; } = new();

        public void RenderCamera(Engine.Rendering.Camera camera, RenderTexture target) => Rendered.Add(camera);

        /// <summary>
        /// Ignores the source and the rectangle's origin. The grey is the row number cast to a
        /// byte, so rows stay distinct only up to a height of 256.
        /// </summary>
        public void ReadPixels(RenderTexture? source, RectInt rect, Texture2D destination, int destX, int destY)
        {
            for (var y = 0; y < rect.height; y++)
            for (var x = 0; x < rect.width; x++)
                destination.SetPixel32(destX + x, destY + y, new Color32((byte)y, (byte)y, (byte)y, 255));
        }

        public bool HasTarget(RenderTexture texture) => true;

        public void ReleaseTarget(RenderTexture texture) { }

        public void CaptureScreenshot(string path) { }
    }
}
