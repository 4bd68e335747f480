using Engine;
using Engine.Rendering;

namespace Quolm.Common;

/// <summary>
/// The infrastructure's screenshot component: like the module's, but every capture makes a new target and a new
/// picture, and destroys the target afterwards. The module's own <see cref="global::CamRecordUtil"/> is the one in use.
/// </summary>
public sealed class CamRecordUtil : Behaviour
{
    public SceneObject? _camera;
    public string? _savedPath;
    public bool recordMicrophone;

    /// <summary>Not used: the desktop has no microphone recording.</summary>
    public Behaviour? microphoneSource;

    public bool isRecording;
    public Camera?[] _recordCameras = new Camera?[2];

    protected override void Start()
    {
        if (Camera.main is { } main)
            _camera = main.sceneObject;
    }

    /// <summary>A new picture of the camera at the screen's size; null, logged, without a camera or a renderer.</summary>
    public Texture2D? TakePhoto()
    {
        if (_camera.IsAbsent())
            _camera = Camera.main?.sceneObject;
        var camera = _camera.IsAbsent() ? null : _camera!.GetComponent<Camera>();
        if (camera.IsAbsent() || RenderBackend.current is null)
        {
            Log.Error("TakePhoto: no camera or no renderer to take a picture with.");
            return null;
        }
        var target = new RenderTexture(Screen.width, Screen.height, 16);
        var picture = new Texture2D(Screen.width, Screen.height);
        try
        {
            if (CameraCapture.Into(camera!, target, picture))
                return picture;
            DestroyImmediate(picture);
            return null;
        }
        finally
        {
            DestroyImmediate(target);
        }
    }
}
