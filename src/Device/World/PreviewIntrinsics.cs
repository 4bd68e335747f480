using Engine;

namespace Device.World;

/// <summary>
/// The intrinsics of the camera preview as the screen shows it. The landscape sensor's picture is first turned
/// upright for the screen orientation (see <see cref="Phone.PhoneCameraGeometry"/>), then scaled to cover the
/// window and cropped at the overflowing sides, the way a phone's preview fills its screen. Pixels stay square
/// (fx = fy after scaling when the sensor's are) and the principal point keeps its offset from the centre.
/// </summary>
public static class PreviewIntrinsics
{
    public static Engine.Rendering.ProjectionIntrinsics ForWindow(Site.CameraIntrinsics sensor, ScreenOrientation orientation, int windowWidth, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(sensor);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowHeight);
        var view = UprightView(sensor, orientation);
        var scale = Math.Max((double)windowWidth / view.Width, (double)windowHeight / view.Height);
        return new Engine.Rendering.ProjectionIntrinsics(
            (float)(view.Fx * scale),
            (float)(view.Fy * scale),
            (float)(windowWidth / 2.0 + (view.Cx - view.Width / 2.0) * scale),
            (float)(windowHeight / 2.0 + (view.Cy - view.Height / 2.0) * scale),
            windowWidth,
            windowHeight);
    }

    /// <summary>The sensor's intrinsics for its picture turned upright on a screen in <paramref name="orientation"/>.</summary>
    public static Site.CameraIntrinsics UprightView(Site.CameraIntrinsics sensor, ScreenOrientation orientation)
    {
        ArgumentNullException.ThrowIfNull(sensor);
        int w = sensor.Width, h = sensor.Height;
        return orientation switch
        {
            // Sensor column u runs from the phone's top to its bottom, row v from its right edge to its left.
            ScreenOrientation.Portrait => new(h, w, sensor.Fy, sensor.Fx, h - sensor.Cy, sensor.Cx),
            ScreenOrientation.PortraitUpsideDown => new(h, w, sensor.Fy, sensor.Fx, sensor.Cy, w - sensor.Cx),
            ScreenOrientation.LandscapeLeft => sensor,
            ScreenOrientation.LandscapeRight => new(w, h, sensor.Fx, sensor.Fy, w - sensor.Cx, h - sensor.Cy),
            _ => throw new ArgumentOutOfRangeException(nameof(orientation), orientation, "Unknown screen orientation."),
        };
    }
}
