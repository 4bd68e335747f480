using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A camera looking along its transform's +z. Projection comes from <see cref="intrinsics"/> when set (scaled to
/// the pixel size), otherwise from <see cref="fieldOfView"/> with a centred principal point. Screen points are in
/// pixels from the bottom-left, with z the distance in front along the camera's forward (negative behind).
/// </summary>
public partial class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>Pixel size used by cameras without a <see cref="targetSize"/>; the screen service keeps it current.</summary>
    public static (int Width, int Height) DefaultPixelSize { get; set; } = (1080, 1920);

    /// <summary>The first enabled camera tagged "MainCamera" in the current scene, or null.</summary>
    public static Camera? main
    {
        get
        {
            var scene = EngineHost.Current?.Scene;
            if (scene is null)
                return null;
            // By index: a foreach over the read-only list would box its enumerator on every call (once a frame or more).
            var cameras = scene.Registry<Camera>().Items;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].CompareTag(MainCameraTag))
                    return cameras[i];
            }
            return null;
        }
    }

    /// <summary>The enabled cameras of the current scene, in the order they were enabled.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var scene = EngineHost.Current?.Scene;
            return scene is null ? [] : [.. scene.Registry<Camera>().Items];
        }
    }

    public static int allCamerasCount => EngineHost.Current?.Scene.Registry<Camera>().Count ?? 0;

    /// <summary>Vertical field of view in degrees; with intrinsics set, the one they imply.</summary>
    public float fieldOfView
    {
        get => intrinsics is not null ? EffectiveIntrinsics.VerticalFieldOfView : _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view must be between 0 and 180 degrees.");
            _fieldOfView = value;
        }
    }

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    /// <summary>When set, defines the projection (overriding <see cref="fieldOfView"/>).</summary>
    public ProjectionIntrinsics? intrinsics { get; set; }

    /// <summary>The size in pixels of what the camera renders to; null follows <see cref="DefaultPixelSize"/>.</summary>
    public (int Width, int Height)? targetSize { get; set; }

    /// <summary>Drawing order among cameras (lower first).</summary>
    public float depth { get; set; }

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public int pixelWidth => (targetSize ?? DefaultPixelSize).Width;

    public int pixelHeight => (targetSize ?? DefaultPixelSize).Height;

    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>Intrinsics in this camera's current pixel size.</summary>
    public ProjectionIntrinsics EffectiveIntrinsics
        => intrinsics is { } given
            ? given.ScaledTo(pixelWidth, pixelHeight)
            : ProjectionIntrinsics.FromFieldOfView(_fieldOfView, pixelWidth, pixelHeight);

    /// <summary>World to camera space: camera space is left-handed like the world, x right, y up, +z forward (scale ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
        => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;

    /// <summary>
    /// Camera space to OpenGL clip space: after the divide by w (= camera z) x and y are in [-1, 1] across the image
    /// (y up) and z is -1 at the near plane and +1 at the far plane. The camera space it takes is this engine's
    /// (+z forward); a right-handed renderer that mirrors z uses <c>projectionMatrix * diag(1, 1, -1, 1)</c>.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var k = EffectiveIntrinsics;
            float w = k.width, h = k.height, n = nearClipPlane, f = farClipPlane;
            return new Matrix4x4
            {
                m00 = 2f * k.fx / w, m02 = 2f * k.cx / w - 1f,
                m11 = 2f * k.fy / h, m12 = 1f - 2f * k.cy / h,
                m22 = (f + n) / (f - n), m23 = -2f * f * n / (f - n),
                m32 = 1f,
            };
        }
    }

    /// <summary>Pixels from the bottom-left; z is the distance in front of the camera along its forward (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var p = CameraSpace(worldPoint);
        var k = EffectiveIntrinsics;
        var u = k.fx * p.x / p.z + k.cx;
        var vFromTop = k.cy - k.fy * p.y / p.z;
        return new Vector3(u, k.height - vFromTop, p.z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y as fractions of the pixel size.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var s = WorldToScreenPoint(worldPoint);
        return new Vector3(s.x / pixelWidth, s.y / pixelHeight, s.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screenPoint) => new(screenPoint.x / pixelWidth, screenPoint.y / pixelHeight, screenPoint.z);

    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint) => new(viewportPoint.x * pixelWidth, viewportPoint.y * pixelHeight, viewportPoint.z);

    /// <summary>The world point at screen position (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var d = CameraDirection(screenPoint.x, screenPoint.y);
        return transform.position + transform.rotation * (d * screenPoint.z);
    }

    /// <summary>The ray through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var d = CameraDirection(screenPoint.x, screenPoint.y);
        var rotation = transform.rotation;
        var origin = transform.position + rotation * (d * nearClipPlane);
        return new Ray(origin, rotation * d);
    }

    public Ray ViewportPointToRay(Vector3 viewportPoint) => ScreenPointToRay(ViewportToScreenPoint(viewportPoint));

    /// <summary>The camera-space direction through a pixel, scaled so its z is 1.</summary>
    private Vector3 CameraDirection(float screenX, float screenY)
    {
        var k = EffectiveIntrinsics;
        var vFromTop = k.height - screenY;
        return new Vector3((screenX - k.cx) / k.fx, (k.cy - vFromTop) / k.fy, 1f);
    }

    private Vector3 CameraSpace(Vector3 worldPoint)
        => Quaternion.Inverse(transform.rotation) * (worldPoint - transform.position);

    internal override void OnEnabledInScene(Scene scene) => scene.Registry<Camera>().Add(this);

    internal override void OnDisabledInScene(Scene scene) => scene.Registry<Camera>().Remove(this);
}
