using Engine;
using Engine.Rendering;

namespace App.Screens;

/// <summary>
/// Draws the module's layer of content (the default layer, as the AR camera does) over the street picture, from the
/// street camera's pose and projection, so the comment layer's demo needs no AR session.
/// </summary>
public sealed class DanmakuDemoCamera : Behaviour
{
    public const string ObjectName = "Danmaku demo camera";

    private Camera? _street;

    public Camera camera { get; private set; } = null!;

    public static DanmakuDemoCamera Create(Camera street)
    {
        ArgumentNullException.ThrowIfNull(street);
        var demo = new SceneObject(ObjectName).AddComponent<DanmakuDemoCamera>();
        demo._street = street;
        demo.Follow();
        return demo;
    }

    protected override void Awake()
    {
        camera = sceneObject.AddOrGetComponent<Camera>();
        camera.depth = Device.World.StreetCamera.Depth + 1f;
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = CullingMask.Of(CullingMask.DefaultLayer);
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (_street.IsAbsent())
            return;
        var street = _street!;
        transform.position = street.transform.position;
        transform.rotation = street.transform.rotation;
        camera.targetSize = street.targetSize;
        camera.intrinsics = street.intrinsics;
        camera.nearClipPlane = street.nearClipPlane;
        camera.farClipPlane = street.farClipPlane;
    }
}
