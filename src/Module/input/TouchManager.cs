using Engine;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Quolm.Common;

namespace Quolm.Input;

/// <summary>
/// Touch picking: when the primary pointer goes down (a left click in the window), a ray from the main camera
/// through the pointer, then one from the camera of the object "AR Camera" when that is another camera; the
/// object hit runs its touch callback. A press over a UI control belongs to the UI and picks nothing.
/// </summary>
public sealed class TouchManager : SingletonManager<TouchManager>
{
    public const string ARCameraObjectName = "AR Camera";

    private Ray _ray;
    private RaycastHit _hit;
    private TouchEventHandler? _curTouchHandler;
    private Camera? _arCamera;

    /// <summary>The AR camera, found by its object's name and cached on first use.</summary>
    public Camera? ARCamera
    {
        get
        {
            if (_arCamera.IsAbsent())
                _arCamera = SceneObject.Find(ARCameraObjectName)?.GetComponent<Camera>();
            return _arCamera;
        }
    }

    public Ray LastRay => _ray;

    public TouchEventHandler? CurrentHandler => _curTouchHandler;

    public void AddEventHandler(SceneObject? obj, CallBack? callback)
    {
        if (obj.IsAbsent())
            return;
        obj!.AddOrGetComponent<TouchEventHandler>().TouchCallback = callback;
    }

    protected override void Update()
    {
        var input = InputState.current;
        if (!input.GetMouseButtonDown(MouseButton.Left))
            return;
        var point = input.mousePosition;
        if (UiPointerGuard.IsOverControl(point))
            return;

        var main = Camera.main;
        if (!main.IsAbsent())
            Touch(main!, point);
        // The AR camera is usually the main camera; one press picks once.
        var ar = ARCamera;
        if (!ar.IsAbsent() && !ReferenceEquals(ar, main))
            Touch(ar!, point);
    }

    private void Touch(Camera camera, Vector2 point)
    {
        _ray = camera.ScreenPointToRay(new Vector3(point.x, point.y, 0f));
        if (!Physics.Raycast(_ray, out _hit))
            return;
        _curTouchHandler = _hit.collider.sceneObject.GetComponent<TouchEventHandler>();
        _curTouchHandler?.Excute();
    }
}
