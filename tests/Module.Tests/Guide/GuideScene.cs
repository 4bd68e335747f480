using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Module.Tests.Support;
using Quolm;

namespace Module.Tests.Guide;

/// <summary>
/// A headless engine on the virtual clock with the real site server, a main camera at the origin looking along +z,
/// and a mouse that clicks where the window would: markers come from the server's marker bundle through the loader.
/// </summary>
public sealed class GuideScene : IDisposable
{
    private readonly InputState _previousInput = InputState.current;
    private readonly (int, int) _previousPixelSize = Camera.DefaultPixelSize;
    private readonly InputState _input = new();
    private readonly TaskRunner _runner;
    private SceneObject? _markerTemplate;

    public GuideScene()
    {
        Site = RunningSite.Start();
        Engine = new TestEngine();
        _runner = TaskRunner.Create();
        InputState.current = _input;
        Camera.DefaultPixelSize = (Screen.width, Screen.height);
        Camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }

    public RunningSite Site { get; }
    public TestEngine Engine { get; }
    public Camera Camera { get; }

    /// <summary>Loads a bundle through the module's loader as discovery does; null when the load failed.</summary>
    public AssetBundle? LoadBundle(string url, string md5)
    {
        var outcomes = new List<AssetBundle?>();
        var header = new Dictionary<string, string> { ["Authorization"] = Site.ContentAuthorization };
        Engine.OnMainThread(() => _runner.Run(ResourceLoaderOld.LoadAssetBundle((b, _) => outcomes.Add(b), url, md5, header, null, "GET")));
        Engine.PumpUntil(() => outcomes.Count > 0);
        return outcomes.Single();
    }

    /// <summary>A marker from the server's marker bundle, placed in front of the camera as discovery places it.</summary>
    public SceneObject PlaceMarker(float x = 0f)
    {
        if (_markerTemplate is null)
        {
            var bundle = LoadBundle(Site.BundleUrl("poi_marker"), Site.Bundles.Get("poi_marker").Md5)
                ?? throw new InvalidOperationException("the marker bundle did not load");
            _markerTemplate = bundle.LoadAsset<SceneObject>("PoiMarker")!;
        }
        var marker = EngineObject.Instantiate(_markerTemplate);
        marker.transform.position = new Vector3(x, 2.2f, 6f);
        return marker;
    }

    /// <summary>One frame in which the left button goes down over <paramref name="target"/>, then one in which it comes up.</summary>
    public void Click(Transform target)
    {
        var p = Camera.WorldToScreenPoint(target.position);
        var point = new Vector2(p.x, p.y);
        _input.BeginFrame();
        _input.SetMouse(point, Vector2.zero, 0f);
        _input.SetMouseButton(MouseButton.Left, true);
        UIInput.PointerDown(point);
        Engine.Host.StepFrame();
        _input.BeginFrame();
        _input.SetMouseButton(MouseButton.Left, false);
        UIInput.PointerUp(point);
        Engine.Host.StepFrame();
    }

    public void Dispose()
    {
        InputState.current = _previousInput;
        Camera.DefaultPixelSize = _previousPixelSize;
        Engine.Dispose();
        Site.Dispose();
    }
}
