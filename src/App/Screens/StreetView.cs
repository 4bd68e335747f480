using System.Diagnostics;
using Device.Camera;
using Device.World;
using Engine;
using Engine.Rendering;

namespace App.Screens;

/// <summary>
/// The camera view of the street: the street scene drawn by the street camera from the phone's true pose, filling
/// the window, beneath the module's views. The scene is built when the view is first opened, from textures
/// prepared in the background; until they are ready the street camera already runs, showing the sky colour it
/// clears to (never a black frame between the host's screen and the street), and the view says it is loading and
/// holds the frame clock (time scale 0), like a loading screen: walking, waits and delayed calls resume once the
/// street can be seen, so a visit script's steps after the entry tap always meet the street. Closed, the street and
/// its camera are switched off so the host's screens cost nothing to draw.
/// </summary>
public sealed class StreetView : Behaviour
{
    public const string ObjectName = "Street view";

    private Device.Phone.Phone? _phone;
    private CameraSensorSettings _sensor = new();
    private StreetTexturePreparation? _textures;
    private StreetViewCanvas? _canvas;
    private StreetScene? _scene;
    private StreetCamera? _camera;
    private Stopwatch? _sinceOpened;
    private bool _failureShown;
    private float? _heldTimeScale;

    public bool IsShown { get; private set; }

    /// <summary>True once the street scene exists (it is built on first open).</summary>
    public bool IsBuilt => _scene is not null;

    /// <summary>The street camera once the view has been opened.</summary>
    public Engine.Rendering.Camera? Camera => _camera?.camera;

    public StreetViewCanvas Canvas => _canvas ?? throw new InvalidOperationException("The street view is not configured.");

    public static StreetView Create(Device.Phone.Phone phone, CameraSensorSettings sensor, StreetTexturePreparation textures)
    {
        var view = new SceneObject(ObjectName).AddComponent<StreetView>();
        view.Configure(phone, sensor, textures);
        return view;
    }

    public void Configure(Device.Phone.Phone phone, CameraSensorSettings sensor, StreetTexturePreparation textures)
    {
        _phone = phone ?? throw new ArgumentNullException(nameof(phone));
        _sensor = sensor ?? throw new ArgumentNullException(nameof(sensor));
        _textures = textures ?? throw new ArgumentNullException(nameof(textures));
        _canvas = new StreetViewCanvas();
    }

    public void Open()
    {
        if (IsShown)
            return;
        IsShown = true;
        Log.Info("Street view opened");
        _sinceOpened = Stopwatch.StartNew();
        _camera ??= StreetCamera.Create(_phone!, _sensor);
        Canvas.Show(true);
        if (!TryBuild())
        {
            Canvas.SetStatus(StreetViewCanvas.LoadingText);
            HoldClock(true);
        }
        ShowStreet(true);
    }

    public void Close()
    {
        if (!IsShown)
            return;
        IsShown = false;
        Log.Info("Street view closed");
        HoldClock(false);
        Canvas.Show(false);
        ShowStreet(false);
    }

    protected override void Update()
    {
        if (_scene is not null)
            return;
        if (IsShown)
            TryBuild();
        else if (_textures is not null && _textures.TryGet(out _))
            BuildAhead();
    }

    // While the host's screen is in front: build the street as soon as its textures are ready and draw it once into
    // a tiny off-screen target, so the textures are on the GPU before the visitor taps the entry and the module's
    // first frame over the street does not wait for tens of megabytes of uploads.
    private void BuildAhead()
    {
        if (!TryBuild())
            return;
        if (RenderBackend.current is not { } backend)
            return;
        var clock = Stopwatch.StartNew();
        var camera = new SceneObject("Street upload camera").AddComponent<Engine.Rendering.Camera>();
        camera.cullingMask = StreetLayer.Mask;
        camera.enabled = false;
        var target = new RenderTexture(8, 8);
        try
        {
            _scene!.Root.SetActive(true);
            backend.RenderCamera(camera, target);
        }
        finally
        {
            _scene!.Root.SetActive(IsShown);
            target.Release();
            EngineObject.DestroyImmediate(target);
            EngineObject.Destroy(camera.sceneObject);
        }
        Log.Info($"Street textures put on the GPU in {clock.ElapsedMilliseconds} ms, before the street view was opened");
    }

    private bool TryBuild()
    {
        if (_scene is not null)
            return true;
        if (!_textures!.TryGet(out var library))
        {
            if (_textures.Failure is { } failure && !_failureShown)
            {
                _failureShown = true;
                Log.Exception(failure, "The street textures could not be generated");
                Canvas.SetStatus("街景无法加载");
                HoldClock(false);
            }
            return false;
        }
        var clock = Stopwatch.StartNew();
        _scene = StreetScene.Build(library);
        Log.Info($"Street view built in {clock.ElapsedMilliseconds} ms ({library.Count} textures of {library.PixelCount / 1_000_000.0:0.0} M texels, "
                 + $"{(_textures.FromCache ? "read from the cache" : "generated")} in {_textures.Elapsed.TotalSeconds:0.0} s in the background; {(_sinceOpened is { } opened ? $"opened {opened.ElapsedMilliseconds} ms ago" : "not opened yet")})");
        Canvas.SetStatus(null);
        HoldClock(false);
        ShowStreet(IsShown);
        return true;
    }

    private void HoldClock(bool hold)
    {
        if (hold && _heldTimeScale is null)
        {
            _heldTimeScale = Time.timeScale;
            Time.timeScale = 0f;
        }
        else if (!hold && _heldTimeScale is { } scale)
        {
            Time.timeScale = scale;
            _heldTimeScale = null;
        }
    }

    private void ShowStreet(bool shown)
    {
        _scene?.Root.SetActive(shown);
        _camera?.sceneObject.SetActive(shown);
        if (shown)
            _camera?.UpdateNow();
    }
}
