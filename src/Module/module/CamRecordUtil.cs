using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Quolm.Platform.Host;

/// <summary>
/// Screenshots of what the AR camera sees: one render of the camera, with the screen cameras beneath it (the street
/// image under the AR content) and without the UI, read into a picture at the screen's size, then saved as a JPEG in
/// the gallery album. The off-screen target and the picture are made on the first capture and reused.
/// </summary>
public sealed class CamRecordUtil : Behaviour
{
    public const string ALBUM_NAME = "HevinAR";
    public const string FILE_SUFFIX = "ar.jpg";

    public SceneObject? _camera;
    public string? _savedPath;
    public bool recordMicrophone;

    /// <summary>Not used: the desktop has no microphone recording.</summary>
    public Behaviour? microphoneSource;

    public bool isRecording;
    [NotCloned] private RenderTexture? _RenderTexture;
    [NotCloned] private Texture2D? _Texture;

    /// <summary>The album pictures go to; a deployment may name another.</summary>
    public string albumName = ALBUM_NAME;

    /// <summary>The clock that names the files (milliseconds since 1970, as <see cref="DeviceUtil.GetTimeStamp1970"/>).</summary>
    [NotCloned] public TimeProvider clock = TimeProvider.System;

    /// <summary>Where the last picture was saved, or null.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>Why the last save did not happen, or null after a saved picture.</summary>
    public string? LastSaveError { get; private set; }

    protected override void Start()
    {
        if (Camera.main is { } main)
            _camera = main.sceneObject;
    }

    /// <summary>
    /// Renders the camera once and returns the picture (the same texture on every call; the next capture overwrites
    /// it). Null, with a log line, when there is no camera or no renderer to capture with.
    /// </summary>
    public Texture2D? TakePhoto()
    {
        if (this.IsAbsent())
        {
            Log.Error("TakePhoto: the screenshot component is gone (the module is being left); no picture taken.");
            return null;
        }
        if (_camera.IsAbsent())
            _camera = Camera.main?.sceneObject;
        var camera = _camera.IsAbsent() ? null : _camera!.GetComponent<Camera>();
        if (camera.IsAbsent())
        {
            Log.Error("TakePhoto: there is no camera to take a picture with.");
            return null;
        }
        if (RenderBackend.current is null)
        {
            Log.Error("TakePhoto: no renderer is running, so nothing can be captured.");
            return null;
        }

        _RenderTexture ??= new RenderTexture(Screen.width, Screen.height, 16);
        _Texture ??= new Texture2D(Screen.width, Screen.height);

        if (!CameraCapture.Into(camera!, _RenderTexture, _Texture))
            return null;
        return _Texture;
    }

    /// <summary>
    /// Hands the picture to the gallery as "&lt;milliseconds since 1970&gt;ar.jpg" in the album; true once it is saved.
    /// Every failure (no picture, no gallery, a refused album name, an unwritable folder, a full disk) answers
    /// false with its reason in <see cref="LastSaveError"/> and the log; nothing half-written is left behind.
    /// </summary>
    public bool SavePictureToLocal(Texture2D? texture)
    {
        LastSavedPath = null;
        if (texture.IsAbsent())
        {
            Log.Info(">>> no photo");
            return Failed("there is no picture to save");
        }
        if (GalleryPlugin.Current is not { } gallery)
            return Failed("this device has no gallery to save pictures in");

        var fileName = Quolm.Common.TimeStamp1970.Now(clock) + FILE_SUFFIX;
        var saved = false;
        try
        {
            gallery.SaveImageToGallery(texture!, albumName, fileName, (ok, path) =>
            {
                saved = ok;
                LastSavedPath = path;
            });
        }
        catch (Exception ex)
        {
            return Failed($"the gallery failed: {ex.Message}");
        }
        if (!saved)
            return Failed($"the gallery did not save '{fileName}' in album '{albumName}' (see the gallery's log line)");
        LastSaveError = null;
        Log.Info($"TakePicture: saved {LastSavedPath}");
        return true;
    }

    private bool Failed(string reason)
    {
        LastSaveError = reason;
        Log.Error("TakePicture: picture not saved: " + reason);
        return false;
    }

    protected override void OnDestroy()
    {
        if (_RenderTexture is not null)
            DestroyImmediate(_RenderTexture);
        if (_Texture is not null)
            DestroyImmediate(_Texture);
        _RenderTexture = null;
        _Texture = null;
    }
}
