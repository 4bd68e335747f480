using Device.Camera;
using Device.World;
using Engine;

namespace App.Screens;

/// <summary>
/// Gives the module's AR camera the projection of the camera preview, as a phone's AR system does: the same
/// intrinsics and pixel size as the street camera, so content drawn by the AR camera lands on the street's pixels.
/// </summary>
public sealed class ARCameraProjection : Behaviour
{
    public const string ARCameraName = "AR Camera";

    private Device.Phone.Phone? _phone;
    private CameraSensorSettings _sensor = new();
    private Engine.Rendering.Camera? _arCamera;

    public static ARCameraProjection Create(Device.Phone.Phone phone, CameraSensorSettings sensor)
    {
        var projection = new SceneObject("AR camera projection").AddComponent<ARCameraProjection>();
        projection._phone = phone ?? throw new ArgumentNullException(nameof(phone));
        projection._sensor = sensor ?? throw new ArgumentNullException(nameof(sensor));
        return projection;
    }

    /// <summary>The AR camera while the module's AR session exists.</summary>
    public Engine.Rendering.Camera? ARCamera
    {
        get
        {
            if (_arCamera.IsAbsent())
                _arCamera = SceneObject.Find(ARCameraName)?.GetComponent<Engine.Rendering.Camera>();
            return _arCamera.IsAbsent() ? null : _arCamera;
        }
    }

    protected override void LateUpdate()
    {
        if (_phone is null || ARCamera is not { } camera)
            return;
        var (width, height) = (Screen.width, Screen.height);
        camera.targetSize = (width, height);
        camera.intrinsics = PreviewIntrinsics.ForWindow(_sensor.Intrinsics, _phone.ScreenOrientation, width, height);
        camera.nearClipPlane = StreetCamera.NearClip;
        camera.farClipPlane = StreetCamera.FarClip;
    }
}
