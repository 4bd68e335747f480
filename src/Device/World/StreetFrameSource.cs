using Device.Camera;
using Device.Phone;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Site;

namespace Device.World;

/// <summary>
/// Camera frames drawn by the window: the street layer rendered off-screen through the render back-end from the
/// sensor's pose and intrinsics, read back and turned into luminance rows, top row first. Main thread only, with
/// a window back-end running (headless runs use the ray caster instead).
/// </summary>
public sealed class StreetFrameSource : ICameraFrameSource, IDisposable
{
    private readonly Engine.Rendering.Camera _camera;
    private RenderTexture? _target;
    private Texture2D? _readBack;

    public StreetFrameSource()
    {
        var sceneObject = new SceneObject("Street frame camera");
        _camera = sceneObject.AddComponent<Engine.Rendering.Camera>();
        _camera.nearClipPlane = StreetCamera.NearClip;
        _camera.farClipPlane = StreetCamera.FarClip;
        _camera.backgroundColor = SkyDome.HorizonColour;
        _camera.clearFlags = CameraClearFlags.SolidColor;
        _camera.cullingMask = StreetLayer.Mask;
        // Disabled: the window's own pass never draws it; it renders only when a frame is asked for.
        _camera.enabled = false;
    }

    public void RenderLuminance(SiteCameraPose pose, Site.CameraIntrinsics intrinsics, Span<byte> destination)
    {
        ArgumentNullException.ThrowIfNull(pose);
        ArgumentNullException.ThrowIfNull(intrinsics);
        int width = intrinsics.Width, height = intrinsics.Height;
        if (destination.Length < width * height)
            throw new ArgumentException($"The frame needs {width * height} bytes.", nameof(destination));
        var backend = RenderBackend.current
            ?? throw new InvalidOperationException("Street frames need the window's render back-end; headless runs use the ray caster.");

        PlaceCamera(_camera, pose, intrinsics);
        var target = TargetOfSize(width, height);
        _camera.targetTexture = target;
        backend.RenderCamera(_camera, target);
        var pixels = _readBack ??= new Texture2D(width, height);
        if (pixels.width != width || pixels.height != height)
            pixels.Reinitialize(width, height);
        backend.ReadPixels(target, new RectInt(0, 0, width, height), pixels, 0, 0);
        LuminanceReadback.TopRowFirst(pixels, destination);
    }

    /// <summary>
    /// Puts an engine camera where a pose of the services' convention (x right, y down, z forward) is, looking
    /// the same way, with the same pinhole in the same pixel size.
    /// </summary>
    public static void PlaceCamera(Engine.Rendering.Camera camera, SiteCameraPose pose, Site.CameraIntrinsics intrinsics)
    {
        camera.transform.position = PhoneCameraGeometry.ToWorld(pose.Center);
        camera.transform.rotation = Quaternion.LookRotation(PhoneCameraGeometry.ToWorld(pose.Forward), PhoneCameraGeometry.ToWorld(-pose.Down));
        camera.targetSize = (intrinsics.Width, intrinsics.Height);
        camera.intrinsics = new Engine.Rendering.ProjectionIntrinsics(
            (float)intrinsics.Fx, (float)intrinsics.Fy, (float)intrinsics.Cx, (float)intrinsics.Cy, intrinsics.Width, intrinsics.Height);
    }

    private RenderTexture TargetOfSize(int width, int height)
    {
        if (_target is { } current && !current.IsAbsent() && current.width == width && current.height == height)
            return current;
        if (_target is { } old && !old.IsAbsent())
        {
            old.Release();
            EngineObject.DestroyImmediate(old);
        }
        _target = new RenderTexture(width, height);
        return _target;
    }

    public void Dispose()
    {
        if (_target is { } target && !target.IsAbsent())
        {
            target.Release();
            EngineObject.DestroyImmediate(target);
        }
        EngineObject.Destroy(_camera.sceneObject);
    }
}

/// <summary>Luminance of an engine texture (bottom row first) as image rows, top row first (BT.601, as the site's images).</summary>
public static class LuminanceReadback
{
    public static void TopRowFirst(Texture2D texture, Span<byte> destination)
    {
        int width = texture.width, height = texture.height;
        var pixels = texture.RawPixels;
        for (var row = 0; row < height; row++)
        {
            var source = pixels.Slice((height - 1 - row) * width, width);
            var target = destination.Slice(row * width, width);
            for (var x = 0; x < width; x++)
                target[x] = RgbImage.LumaOf(source[x].r, source[x].g, source[x].b);
        }
    }
}
