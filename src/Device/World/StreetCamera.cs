using Device.Camera;
using Engine;
using Engine.Rendering;

namespace Device.World;

/// <summary>
/// The camera feed of the window: draws the street layer only, first of all cameras, from the phone's true
/// pose, with the phone camera's intrinsics as its preview shows them (<see cref="PreviewIntrinsics"/>, cover
/// and crop). It follows the phone in LateUpdate, after the controller and visit scripts moved it.
/// </summary>
public sealed class StreetCamera : Behaviour
{
    /// <summary>Below any camera the AR content will bring, so the street is always drawn first.</summary>
    public const float Depth = -100f;

    public const float NearClip = 0.1f;

    /// <summary>Beyond the sky dome.</summary>
    public const float FarClip = 1000f;

    private Phone.Phone? _phone;
    private CameraSensorSettings _sensor = new();

    public Engine.Rendering.Camera camera { get; private set; } = null!;

    public Phone.Phone Phone => _phone ?? throw new InvalidOperationException("The street camera has no phone: call Follow(phone, sensor) first.");

    /// <summary>Where the preview's size comes from; the window by default.</summary>
    public Func<(int Width, int Height)> ViewSize { get; set; } = static () => (Screen.width, Screen.height);

    /// <summary>Adds a street camera on a new object "Street camera" that follows <paramref name="phone"/>.</summary>
    public static StreetCamera Create(Phone.Phone phone, CameraSensorSettings sensor)
    {
        var sceneObject = new SceneObject("Street camera");
        var streetCamera = sceneObject.AddComponent<StreetCamera>();
        streetCamera.Follow(phone, sensor);
        return streetCamera;
    }

    public void Follow(Phone.Phone phone, CameraSensorSettings sensor)
    {
        _phone = phone ?? throw new ArgumentNullException(nameof(phone));
        _sensor = sensor ?? throw new ArgumentNullException(nameof(sensor));
        UpdateNow();
    }

    /// <summary>Puts the camera at the phone's current pose and fits the preview to the current view size.</summary>
    public void UpdateNow()
    {
        if (_phone is null)
            return;
        transform.position = _phone.WorldPosition;
        transform.rotation = _phone.ViewRotationWorld;
        var (width, height) = ViewSize();
        // The projection is computed for exactly this pixel size, so the camera must not rescale it per axis.
        camera.targetSize = (width, height);
        camera.intrinsics = PreviewIntrinsics.ForWindow(_sensor.Intrinsics, _phone.ScreenOrientation, width, height);
    }

    protected override void Awake()
    {
        camera = sceneObject.AddOrGetComponent<Engine.Rendering.Camera>();
        camera.depth = Depth;
        camera.nearClipPlane = NearClip;
        camera.farClipPlane = FarClip;
        camera.backgroundColor = SkyDome.HorizonColour;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.cullingMask = StreetLayer.Mask;
    }

    protected override void LateUpdate() => UpdateNow();
}
