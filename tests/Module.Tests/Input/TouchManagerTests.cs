/*
 * Drives TouchManager with simulated mouse frames and checks which callbacks run, in which order
 * and how often. The constructor installs a private InputState and a camera tagged as main, and
 * Dispose puts the shared statics back. A test places box colliders with Target, turns their
 * positions into pixels with OnScreen and presses there with Click. The callbacks write names into
 * _calls, which the assertions read after the stepped frames.
 */
using Engine;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Module.Tests.Support;
using Quolm.Input;

namespace Module.Tests.Input;

public sealed class TouchManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// statics as they were before the constructor overwrites them.
    /// </summary>
    private readonly InputState _previousInput = InputState.current;
    private readonly (int, int) _previousPixelSize = Camera.DefaultPixelSize;
    private readonly InputState _input = new();
    private readonly Camera _camera;
    private readonly List<string> _calls = new();

    public TouchManagerTests()
    {
        InputState.current = _input;
        // As in the window: cameras render at the screen's size, so screen points mean the same to both.
        Camera.DefaultPixelSize = (Screen.width, Screen.height);
        _camera = NewCamera("Main Camera", Camera.MainCameraTag);
        _ = TouchManager.Instance;
    }

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so _calls starts
    /// empty, and the statics must be restored here or they would leak into the next test.
    /// </summary>
    public void Dispose()
    {
        InputState.current = _previousInput;
        Camera.DefaultPixelSize = _previousPixelSize;
        _engine.Dispose();
    }

    private static Camera NewCamera(string name, string tag = SceneObject.UntaggedTag)
    {
        var obj = new SceneObject(name) { tag = tag };
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Makes a one-unit box at the position whose callback adds its name to _calls, so the list
    /// shows who was touched, how often and in what order.
    /// </summary>
    private SceneObject Target(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.transform.position = position;
        obj.AddComponent<BoxCollider>().size = Vector3.one;
        TouchManager.Instance.AddEventHandler(obj, () => _calls.Add(name));
        return obj;
    }

    /// <summary>One frame in which the left button goes down at <paramref name="point"/>, as the window reports it.</summary>
    private void Click(Vector2 point)
    {
        _input.BeginFrame();
        _input.SetMouse(point, Vector2.zero, 0f);
        _input.SetMouseButton(MouseButton.Left, true);
        UIInput.PointerDown(point);
        _engine.Host.StepFrame();
        // A second frame releases the button. Without it the next Click would continue the same
        // press instead of starting a new one.
        _input.BeginFrame();
        _input.SetMouseButton(MouseButton.Left, false);
        UIInput.PointerUp(point);
        _engine.Host.StepFrame();
    }

    /// <summary>
    /// Projects through _camera and drops the depth in z. It needs _camera alive, so tests that
    /// destroy the camera take their point first.
    /// </summary>
    private Vector2 OnScreen(SceneObject obj)
    {
        var p = _camera.WorldToScreenPoint(obj.transform.position);
        return new Vector2(p.x, p.y);
    }

    [Fact]
    public void A_click_on_an_object_runs_its_callback_once_and_a_click_beside_it_runs_nothing()
    {
        var sign = Target("Sign", new Vector3(1f, 0.5f, 6f));

        Click(OnScreen(sign));
        Assert.Equal(["Sign"], _calls);
        Assert.Same(sign.GetComponent<TouchEventHandler>(), TouchManager.Instance.CurrentHandler);

        Click(OnScreen(sign) + new Vector2(300f, 0f));
        // The list still has the single entry of the first click, so the miss added nothing.
        Assert.Equal(["Sign"], _calls);
    }

    [Fact]
    public void Holding_the_button_is_one_touch()
    {
        var sign = Target("Sign", new Vector3(0f, 0f, 6f));
        _input.BeginFrame();
        _input.SetMouse(OnScreen(sign), Vector2.zero, 0f);
        _input.SetMouseButton(MouseButton.Left, true);
        _engine.Host.StepFrame();
        // The button is not released in these five frames, so it stays down for six in all, and
        // the callback must have run only in the first.
        for (var i = 0; i < 5; i++)
        {
            _input.BeginFrame();
            _engine.Host.StepFrame();
        }

        Assert.Equal(["Sign"], _calls);
    }

    [Fact]
    public void The_nearest_object_along_the_ray_takes_the_touch_and_the_collider_owner_is_asked()
    {
        var near = Target("Near", new Vector3(0f, 0f, 4f));
        Target("Far", new Vector3(0f, 0f, 8f));
        var child = new SceneObject("Near handle");
        child.transform.SetParent(near.transform, false);

        Click(OnScreen(near));

        Assert.Equal(["Near"], _calls);
    }

    [Fact]
    public void A_separate_ar_camera_casts_its_own_ray_but_the_same_camera_picks_only_once()
    {
        // The AR camera looks the other way: its ray through the same pixel finds the object behind.
        var ar = NewCamera(TouchManager.ARCameraObjectName);
        // Both targets have x and y zero, so the half turn leaves them on the same pixel, one for
        // either camera.
        ar.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        var front = Target("Front", new Vector3(0f, 0f, 5f));
        Target("Behind", new Vector3(0f, 0f, -5f));

        Click(OnScreen(front));
        Assert.Equal(["Front", "Behind"], _calls);
        Assert.Same(ar, TouchManager.Instance.ARCamera);

        // One camera tagged main and named "AR Camera": one tap, one call.
        _calls.Clear();
        // Both old cameras go before the new one is made, so that Camera.main can only find the
        // new one. The manager has already picked through the old pair, so the last click also
        // shows that it takes up a replacement.
        EngineObject.DestroyImmediate(ar.sceneObject);
        EngineObject.DestroyImmediate(_camera.sceneObject);
        var both = NewCamera(TouchManager.ARCameraObjectName, Camera.MainCameraTag);
        Assert.Same(both, Camera.main);
        var p = both.WorldToScreenPoint(front.transform.position);
        Click(new Vector2(p.x, p.y));
        Assert.Equal(["Front"], _calls);
    }

    [Fact]
    public void A_click_on_a_ui_control_stays_with_the_ui_but_a_plain_picture_lets_it_through()
    {
        var sign = Target("Sign", new Vector3(0f, 0f, 6f));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var overlay = new SceneObject("Overlay");
        var rect = overlay.AddComponent<RectTransform>();
        rect.SetParent(canvas.transform, false);
        // Anchors from zero to one with no extra size stretch the picture over the whole canvas,
        // so the click point surely lies on it.
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        overlay.AddComponent<Image>();
        var point = OnScreen(sign);

        Click(point);
        Assert.Equal(["Sign"], _calls);

        var clicks = 0;
        overlay.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Click(point);
        Assert.Equal(1, clicks);
        // The one entry dates from the click before the button was added; the second click reached
        // only the button.
        Assert.Equal(["Sign"], _calls);
    }

    [Fact]
    public void Binding_again_replaces_the_callback_and_an_absent_object_binds_nothing()
    {
        var sign = Target("Sign", new Vector3(0f, 0f, 6f));
        TouchManager.Instance.AddEventHandler(sign, () => _calls.Add("second"));
        TouchManager.Instance.AddEventHandler(null, () => _calls.Add("nobody"));

        Click(OnScreen(sign));

        Assert.Single(sign.GetComponents<TouchEventHandler>());
        Assert.Equal(["second"], _calls);
    }

    [Fact]
    public void Without_any_camera_a_click_does_nothing()
    {
        Target("Sign", new Vector3(0f, 0f, 6f));
        // The point is computed while the camera still exists, because OnScreen projects through
        // it.
        var point = OnScreen(SceneObject.Find("Sign")!);
        EngineObject.DestroyImmediate(_camera.sceneObject);

        Click(point);

        Assert.Empty(_calls);
    }
}
