/*
 * Checks how GazeManager turns a steady look at an object into callbacks. The camera casts along
 * +z from the origin, boxes are placed in its way, and Bind attaches callbacks that write to
 * _calls, which the tests count and compare. A gaze passes two timed phases of 0.25 s each:
 * arming, measured by HitTime and silent, then loading, measured by GazeTime, with a callback each
 * frame until the gaze fires. A frame without a hit sets both timers back to zero.
 */
using Engine;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Module.Tests.Support;
using Quolm.Input;

namespace Module.Tests.Input;

public sealed class GazeManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Camera _camera;
    private readonly List<string> _calls = new();

    public GazeManagerTests()
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        _camera = cameraObject.AddComponent<Camera>();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>A 2 m box whose near face is <paramref name="distance"/> in front of the camera.</summary>
    private static SceneObject Box(string name, float distance)
    {
        var box = new SceneObject(name);
        // The box is 2 deep, so its centre lies 1 behind the near face: a distance of 5 puts the
        // centre at 6 and the hit at 5.
        box.transform.position = new Vector3(0f, 0f, distance + 1f);
        box.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        return box;
    }

    /// <summary>
    /// The entries carry the object's name, so tests can tell which object was called, and their
    /// order in _calls shows the order of the callbacks.
    /// </summary>
    private void Bind(SceneObject obj)
    {
        var gaze = GazeManager.Instance;
        gaze.AddLoadingHandler(obj, () => _calls.Add("loading " + obj.name));
        gaze.AddGazeHandler(obj, () => _calls.Add("gaze " + obj.name));
        gaze.AddStopHandler(obj, () => _calls.Add("stop " + obj.name));
    }

    private int Count(string call) => _calls.Count(c => c == call);

    [Fact]
    public void A_steady_gaze_arms_then_loads_every_frame_then_fires_once_and_then_stays_quiet()
    {
        var box = Box("Sign", 5f);
        Bind(box);

        // Arming: 13 frames of 20 ms reach 0.25 s, no callback yet.
        _engine.Host.StepFrames(13);
        Assert.Empty(_calls);
        // 12 frames make 0.24 s and the 13th 0.26 s, the first value to reach the limit.
        Assert.True(GazeManager.Instance.HitTime >= GazeManager.HIT_MAX_TIME);

        // Loading: a loading call each frame; the 13th passes 0.25 s and fires the gaze in the same frame.
        _engine.Host.StepFrames(13);
        Assert.Equal(13, Count("loading Sign"));
        Assert.Equal(1, Count("gaze Sign"));
        // In the firing frame the loading callback comes first, so the gaze is the last entry.
        Assert.Equal("gaze Sign", _calls[^1]);
        Assert.Same(box.GetComponent<GazeHandler>(), GazeManager.Instance.CurrentHandler);

        _engine.Host.StepSeconds(2);
        // Another 100 frames on the same object add nothing: a gaze fires once until the timers
        // are reset.
        Assert.Equal((13, 1, 0), (Count("loading Sign"), Count("gaze Sign"), Count("stop Sign")));
    }

    [Fact]
    public void Looking_away_resets_the_gaze_and_calls_stop_on_every_frame_without_a_hit()
    {
        var box = Box("Sign", 5f);
        Bind(box);
        // One second is 50 frames, more than the 26 that both phases need.
        _engine.Host.StepSeconds(1);
        Assert.Equal(1, Count("gaze Sign"));

        _camera.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        _engine.Host.StepFrames(3);
        Assert.Equal(3, Count("stop Sign"));
        Assert.Equal((0f, 0f), (GazeManager.Instance.HitTime, GazeManager.Instance.GazeTime));

        // Back on the sign: the whole cycle again.
        _camera.transform.rotation = Quaternion.identity;
        _engine.Host.StepSeconds(1);
        Assert.Equal(2, Count("gaze Sign"));
    }

    /// <summary>
    /// The limit is exclusive: a near face at exactly 100 no longer counts.
    /// </summary>
    public static TheoryData<float, bool> Distances => new() { { 99.9f, true }, { 100f, false }, { 150f, false } };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Only_hits_closer_than_one_hundred_metres_count(float distance, bool counts)
    {
        var box = Box("Far", distance);
        Bind(box);

        _engine.Host.StepSeconds(1);

        Assert.Equal(counts ? 1 : 0, Count("gaze Far"));
        // A hit that is too far away doesn't even start the arming phase.
        Assert.Equal(counts, GazeManager.Instance.HitTime > 0f);
    }

    [Fact]
    public void An_object_without_a_handler_advances_the_timers_and_the_one_reached_while_loading_gets_the_callbacks()
    {
        var plain = Box("Plain wall", 5f);
        // No callback is bound yet, so this access is what creates the manager and lets its timers
        // run.
        _ = GazeManager.Instance;
        // 13 frames arm and 3 more load, which leaves GazeTime at about 0.06 s.
        _engine.Host.StepFrames(16);
        Assert.True(GazeManager.Instance.GazeTime > 0f);
        Assert.Null(GazeManager.Instance.CurrentHandler);

        // Without a frame of no hit, the ray moves onto a bound object: the phases go on there.
        EngineObject.DestroyImmediate(plain);
        Bind(Box("Poster", 3f));
        _engine.Host.StepFrames(10);

        // The 3 loading frames spent on the wall count: with these 10 they make 13, so the gaze
        // fires on the tenth.
        Assert.Equal(10, Count("loading Poster"));
        Assert.Equal(1, Count("gaze Poster"));
    }

    [Fact]
    public void A_collider_under_a_body_picks_the_bodys_object()
    {
        var body = new SceneObject("Guide");
        body.transform.position = new Vector3(0f, 0f, 6f);
        body.AddComponent<PhysicsBody>().isKinematic = true;
        var part = Box("Arm", 0f);
        part.transform.SetParent(body.transform, false);
        // Replaces the position Box gave it, so the collider sits at the body's place, 6 in front
        // of the camera.
        part.transform.localPosition = Vector3.zero;
        Bind(body);

        _engine.Host.StepSeconds(1);

        // The ray meets the arm's collider, yet the callback bound to the body's object is the one
        // called.
        Assert.Equal(1, Count("gaze Guide"));
        Assert.Null(part.GetComponent<GazeHandler>());
    }

    [Fact]
    public void Release_forgets_the_current_object_without_callbacks_and_clear_time_calls_its_stop()
    {
        var box = Box("Sign", 5f);
        Bind(box);
        _engine.Host.StepSeconds(1);
        var gaze = GazeManager.Instance;

        // Calls the stop callback but keeps the current handler, whereas release below drops the
        // handler and zeroes the timers silently.
        gaze.ClearTime();
        Assert.Equal(1, Count("stop Sign"));
        Assert.Same(box.GetComponent<GazeHandler>(), gaze.CurrentHandler);

        // Emptied so that the check at the end covers release alone.
        _calls.Clear();
        gaze.release();
        Assert.Null(gaze.CurrentHandler);
        Assert.Equal((0f, 0f), (gaze.HitTime, gaze.GazeTime));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Binding_reuses_the_objects_handler_replaces_a_callback_of_the_same_kind_and_ignores_an_absent_object()
    {
        var box = Box("Sign", 5f);
        var gaze = GazeManager.Instance;
        gaze.AddGazeHandler(box, () => _calls.Add("first"));
        gaze.AddGazeHandler(box, () => _calls.Add("second"));
        gaze.AddStopHandler(box, () => _calls.Add("stop"));
        gaze.AddGazeHandler(null, () => _calls.Add("nobody"));

        Assert.Single(box.GetComponents<GazeHandler>());
        // Called directly, with no frame stepped, so the list holds just what this one call adds:
        // the second callback, which took the first one's place.
        box.GetComponent<GazeHandler>()!.OnGaze();
        Assert.Equal(["second"], _calls);
    }

    [Fact]
    public void The_manager_is_one_instance_on_an_object_named_after_it()
    {
        // Capture starts before the first access to Instance, since that access creates the
        // manager and logs its Awake.
        using var log = Log.Capture();
        var gaze = GazeManager.Instance;

        Assert.Equal("GazeManager", gaze.sceneObject.name);
        Assert.Same(gaze, GazeManager.Instance);
        Assert.True(log.Contains("GazeManager Awake"));
        // A second component is reported as an error and does not take over Instance.
        new SceneObject("Second").AddComponent<GazeManager>();
        Assert.True(log.Contains("Can't have two instances of a view", LogLevel.Error));
        Assert.Same(gaze, GazeManager.Instance);
    }
}
