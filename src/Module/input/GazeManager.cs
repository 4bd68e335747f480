using Engine;
using Engine.Physics;
using Engine.Rendering;
using Quolm.Common;

namespace Quolm.Input;

/// <summary>
/// Gaze picking: every frame a ray from the main camera along its forward axis. A hit closer than
/// <see cref="MAX_GAZE_DISTANCE"/> arms the gaze for <see cref="HIT_MAX_TIME"/>, then loads for
/// <see cref="GAZE_MAX_TIME"/> (loading callback each frame), then fires once; a frame without a hit resets it
/// and calls the stop callback of the object last looked at.
/// </summary>
public sealed class GazeManager : SingletonManager<GazeManager>
{
    public const float HIT_MAX_TIME = 0.25f;
    public const float GAZE_MAX_TIME = 0.25f;
    public const float MAX_GAZE_DISTANCE = 100.0f;

    private bool _openGaze;
    private float _hitTime;
    private float _gazeTime;
    private bool _gazeSwitch;
    private GazeHandler? _curGazeHandler;

    /// <summary>A switch for callers; the gaze itself runs either way.</summary>
    public bool OpenGaze
    {
        get => _openGaze;
        set => _openGaze = value;
    }

    public GazeHandler? CurrentHandler => _curGazeHandler;

    public float HitTime => _hitTime;

    public float GazeTime => _gazeTime;

    public void AddGazeHandler(SceneObject? obj, CallBack? callBack)
    {
        if (HandlerOn(obj) is { } handler)
            handler.GazeCallback = callBack;
    }

    public void AddLoadingHandler(SceneObject? obj, CallBack? callBack)
    {
        if (HandlerOn(obj) is { } handler)
            handler.LoadingCallback = callBack;
    }

    public void AddStopHandler(SceneObject? obj, CallBack? callBack)
    {
        if (HandlerOn(obj) is { } handler)
            handler.StopCallback = callBack;
    }

    protected override void Update()
    {
        var camera = Camera.main;
        if (camera.IsAbsent())
            return;
        var ray = new Engine.Mathematics.Ray(camera!.transform.position, camera.transform.forward);
        if (Physics.Raycast(ray, out var hit) && hit.distance < MAX_GAZE_DISTANCE)
        {
            StartTime(hit);
            return;
        }
        _gazeSwitch = false;
        ClearTime();
    }

    /// <summary>One frame of gaze on <paramref name="hit"/>.</summary>
    public void StartTime(RaycastHit hit)
    {
        if (_hitTime < HIT_MAX_TIME)
        {
            _gazeSwitch = true;
            _hitTime += Time.deltaTime;
        }
        else if (_gazeTime < GAZE_MAX_TIME)
        {
            _gazeTime += Time.deltaTime;
            _curGazeHandler = HandlerOf(hit);
            _curGazeHandler?.OnLoading();
        }

        if (_gazeSwitch && _gazeTime > GAZE_MAX_TIME)
        {
            _gazeSwitch = false;
            _curGazeHandler = HandlerOf(hit);
            _curGazeHandler?.OnGaze();
        }
    }

    /// <summary>Resets the timers and tells the object last looked at that the gaze left (it stays current).</summary>
    public void ClearTime()
    {
        _hitTime = 0f;
        _gazeTime = 0f;
        if (!_curGazeHandler.IsAbsent())
            _curGazeHandler!.OnStop();
    }

    /// <summary>Forgets the object last looked at and resets the timers, without any callback.</summary>
    public void release()
    {
        _curGazeHandler = null;
        _hitTime = 0f;
        _gazeTime = 0f;
    }

    /// <summary>The handler of the object that owns the hit (the body's object for a collider under a body).</summary>
    private static GazeHandler? HandlerOf(RaycastHit hit)
    {
        var owner = hit.sceneObject;
        return owner.IsAbsent() ? null : owner!.GetComponent<GazeHandler>();
    }

    private static GazeHandler? HandlerOn(SceneObject? obj) =>
        obj.IsAbsent() ? null : obj!.AddOrGetComponent<GazeHandler>();
}
