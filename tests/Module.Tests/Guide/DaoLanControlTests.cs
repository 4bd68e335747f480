/*
 * Checks when a tap on the guide character restarts her dance at frame 313 and when it leaves her
 * clip alone. Most of the state under test sits in DaoLanControl.Instance, which holds the marker
 * last handed over, its animation state and a start flag. PlaceGuide puts a server marker in the
 * scene and registers it; tests then step the virtual clock and tap, either with a full click
 * through the scene or by calling OnCharacterClick directly. LongGuide supplies a longer clip made
 * in code, where the test sets the frame itself.
 */
using Engine;
using Engine.Animation;
using Engine.Physics;
using Quolm.Input;
using Script.Module.DanMu;
using Quaternion = Engine.Mathematics.Quaternion;
using Vector3 = Engine.Mathematics.Vector3;

namespace Module.Tests.Guide;

/// <summary>The guide character of the server's marker bundle, tapped through the touch manager on the virtual clock.</summary>
public sealed class DaoLanControlTests : IDisposable
{
    private const float FrameRate = 30f;
    private const float FrameSeconds = 0.02f; // the virtual clock's frame step

    private readonly GuideScene _scene = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own scene; disposing
    /// it also puts back the static input state and camera pixel size that the scene replaced.
    /// </summary>
    public void Dispose() => _scene.Dispose();

    private sealed record Guide(SceneObject Marker, LegacyAnimation Animation, AnimationState State, Transform Hips, Transform LeftArm, Transform RightArm);

    /// <summary>
    /// Registers the marker without stepping a frame after it is placed, so her clip still stands
    /// at 0 on return. The first call loads the bundle and pumps the engine meanwhile; later calls
    /// clone the kept template. Tests with two guides pass different x values so that a click hits
    /// just one of them.
    /// </summary>
    private Guide PlaceGuide(float x = 0f)
    {
        var marker = _scene.PlaceMarker(x);
        DaoLanControl.Instance.SetDaoLanObject(marker);
        var character = marker.transform.Find(DaoLanControl.CharacterName)!;
        var animation = character.sceneObject.GetComponent<LegacyAnimation>()!;
        return new Guide(marker, animation, animation["Take 001"]!, character.Find("Bip002")!,
            character.Find("Bip002/Bip002 Spine/Bip002 L UpperArm")!, character.Find("Bip002/Bip002 Spine/Bip002 R UpperArm")!);
    }

    /// <summary>
    /// Converts clip seconds to frames: 40.2 s gives 1206. One step of the virtual clock is 0.02 s,
    /// or 0.6 frames.
    /// </summary>
    private static float Frame(AnimationState state) => state.time * FrameRate;

    [Fact]
    public void A_placed_marker_hands_over_her_clip_and_registers_the_tap_on_her_skeleton_root()
    {
        var guide = PlaceGuide();
        var control = DaoLanControl.Instance;

        Assert.Same(guide.Marker, control._DaoLanObj);
        Assert.Same(guide.Animation.sceneObject, control._CharacterObj);
        Assert.Same(guide.State, control._AnimationState);
        Assert.Same(guide.Animation.clip, control._AnimationClip);
        Assert.Equal(1206f, control.totalFrame, 1); // 40.2 s at 30 frames a second
        Assert.NotNull(guide.Hips.sceneObject.GetComponent<TouchEventHandler>()?.TouchCallback);
        Assert.NotNull(guide.Hips.sceneObject.GetComponent<BoxCollider>());
    }

    [Fact]
    public void Tapped_while_she_rests_she_dances_once_from_frame_313_and_rests_again()
    {
        var guide = PlaceGuide();
        // Taken before the first frame, as the resting pose that later angles are measured
        // against.
        var rest = (Left: guide.LeftArm.localRotation, Right: guide.RightArm.localRotation);
        // Placed, she greets and dances once (40.2 s), then rests with her clip rewound.
        _scene.Engine.Host.StepSeconds(41);
        Assert.False(guide.State.enabled);
        Assert.Equal(0f, guide.State.normalizedTime);

        _scene.Click(guide.Hips);
        Assert.True(guide.State.enabled, "the tap plays her clip");
        // A click steps two frames, button down and button up, so the clip may have run up to 1.2
        // frames past 313; the last 0.01 absorbs float rounding.
        Assert.InRange(Frame(guide.State), 313f, 313f + 2 * FrameSeconds * FrameRate + 0.01f);

        var widest = 0f;
        for (var i = 0; i < 150; i++) // three seconds of the dance
        {
            _scene.Engine.Host.StepFrame();
            // The largest angle over the three seconds counts, because a single sample could catch
            // the arm passing near its resting pose.
            widest = MathF.Max(widest, Quaternion.Angle(rest.Left, guide.LeftArm.localRotation));
        }
        Assert.True(widest > 60f, $"her left arm swings {widest} degrees in the dance");

        // The dance part is 892 frames (29.7 s); then the clip ends, once.
        _scene.Engine.Host.StepSeconds((1206f - 313f) / FrameRate - 3f + 0.2f);
        // The three seconds above and this step of about 26.97 s add up to 29.97 s, which is 0.2 s
        // past the (1206 - 313) / 30 = 29.77 s the dance takes.
        Assert.False(guide.State.enabled);
        Assert.Equal(0f, guide.State.normalizedTime);
        Assert.True(Quaternion.Angle(rest.Left, guide.LeftArm.localRotation) < 1f);
        // She stays at rest: no greeting or dance starts on its own.
        for (var i = 0; i < 250; i++)
        {
            // 250 frames are five seconds, checked one by one so that even a short movement would
            // be seen.
            _scene.Engine.Host.StepFrame();
            Assert.True(Quaternion.Angle(rest.Right, guide.RightArm.localRotation) < 1f, "she rests until tapped");
        }

        // And a tap plays the dance once more.
        _scene.Click(guide.Hips);
        Assert.True(guide.State.enabled);
        Assert.InRange(Frame(guide.State), 313f, 315f);
    }

    /// <summary>
    /// The clip lasts 40.2 s, so 5.0 s is frame 150 (before the dance), 12.0 s is frame 360 and
    /// 39.5 s is frame 1185 (both inside it), while 41.0 s lies past the end, when she rests.
    /// </summary>
    public static TheoryData<string, double, bool> MomentsOfHerClip => new()
    {
        { "greeting", 5.0, false },
        { "early in the dance", 12.0, false },
        { "late in the dance", 39.5, false },
        { "resting after it", 41.0, true },
    };

    [Theory]
    [MemberData(nameof(MomentsOfHerClip))]
    public void Only_a_tap_while_she_rests_restarts_the_dance(string moment, double seconds, bool restarts)
    {
        var guide = PlaceGuide();
        _scene.Engine.Host.StepSeconds(seconds);
        // Read just before the click. If the tap is ignored, the clip simply runs on through the
        // click's two frames: from 5.0 s to 5.04 s, for example.
        var before = guide.State.time;

        _scene.Click(guide.Hips);

        if (restarts)
            Assert.InRange(Frame(guide.State), 313f, 315f);
        else
            Assert.True(MathF.Abs(guide.State.time - (before + 2 * FrameSeconds)) < 0.001f,
                $"{moment}: the tap left her clip going on from {before} s (now {guide.State.time} s)");
        Assert.True(guide.State.enabled);
    }

    [Fact]
    public void Tapped_before_her_clip_ever_ran_she_starts_at_the_dance()
    {
        var guide = PlaceGuide();
        Assert.Equal(0f, guide.State.normalizedTime);

        // Called directly because a click through the scene steps two frames, and her clip would
        // already be running when the tap arrived.
        DaoLanControl.Instance.OnCharacterClick(); // the tap as the touch manager delivers it, before her first frame
        _scene.Engine.Host.StepFrame();

        Assert.True(guide.State.enabled);
        // One frame has passed instead of a click's two, so the upper bound is 313.61.
        Assert.InRange(Frame(guide.State), 313f, 313f + FrameSeconds * FrameRate + 0.01f);
    }

    /// <summary>A guide made in code whose state "Take 001" is 1500 frames (50 s) long.</summary>
    private static (SceneObject Marker, AnimationState State) LongGuide()
    {
        var marker = new SceneObject("Long marker");
        var character = new SceneObject(DaoLanControl.CharacterName);
        character.transform.SetParent(marker.transform, false);
        var animation = character.AddComponent<LegacyAnimation>();
        // Without automatic play the state stays disabled at the time the test sets, so an enabled
        // state afterwards can come just from the tap.
        animation.playAutomatically = false;
        animation.AddClip(new AnimationClip("Take 001", 50f) { frameRate = 30f, wrapMode = WrapMode.Loop });
        var hips = new SceneObject("Bip002");
        hips.transform.SetParent(character.transform, false);
        hips.AddComponent<BoxCollider>();
        return (marker, animation["Take 001"]!);
    }

    /// <summary>
    /// With 1500 frames a pass, 0.9 is frame 1350. Resting begins at frame 1205, and the half
    /// frames in 1205.5 and 1204.5 keep float rounding from pushing the value over that edge. Above
    /// 1 the fraction of the pass decides: 1.9 is frame 1350 again. Zero is a case of its own: it
    /// lies before the dance, yet a tap starts it.
    /// </summary>
    public static TheoryData<string, float, bool> NormalizedTimes => new()
    {
        { "not started", 0f, true },
        { "frame 1350, resting", 0.9f, true },
        { "frame 750, dancing", 0.5f, false },
        { "frame 1205, the first resting frame", 1205.5f / 1500f, true },
        { "frame 1204, the last of the dance", 1204.5f / 1500f, false },
        { "frame 1350 of the second pass", 1.9f, true },
        { "frame 750 of the second pass", 1.5f, false },
    };

    [Theory]
    [MemberData(nameof(NormalizedTimes))]
    public void The_frame_of_her_state_decides_whether_a_tap_restarts_the_dance(string moment, float normalizedTime, bool restarts)
    {
        var (marker, state) = LongGuide();
        DaoLanControl.Instance.SetDaoLanObject(marker);
        Assert.Equal(1500f, DaoLanControl.Instance.totalFrame, 1);
        // Set after the marker is handed over and before the tap, with no frame between, so the
        // tap sees exactly this time.
        state.normalizedTime = normalizedTime;

        DaoLanControl.Instance.OnCharacterClick();
        // The tap's decision shows at once in _IsStart; the following frame acts on it and clears
        // it, which is why the flag is read both before and after the step.
        Assert.Equal(restarts, DaoLanControl.Instance._IsStart);
        _scene.Engine.Host.StepFrame();

        Assert.False(DaoLanControl.Instance._IsStart);
        if (restarts)
        {
            Assert.True(state.enabled, moment);
            Assert.InRange(state.time * 30f, 313f, 313f + FrameSeconds * 30f + 0.01f);
        }
        else
        {
            Assert.False(state.enabled, moment);
            // A refused tap leaves the time where the test put it, to five decimals.
            Assert.Equal(normalizedTime, state.normalizedTime, 5);
        }
    }

    [Fact]
    public void A_second_marker_replaces_the_first_but_a_tap_on_the_first_guide_plays_her_own_dance()
    {
        var first = PlaceGuide(x: -2f);
        var second = PlaceGuide(x: 2f);
        Assert.Same(second.Marker, DaoLanControl.Instance._DaoLanObj);
        Assert.Same(second.State, DaoLanControl.Instance._AnimationState);
        // Both clips have ended by now, so both guides rest and either may be restarted.
        _scene.Engine.Host.StepSeconds(41);

        _scene.Click(first.Hips);

        Assert.InRange(Frame(first.State), 313f, 315f);
        Assert.False(second.State.enabled);
        // The tap also makes the tapped guide the control's current one, although the second
        // marker was handed over later.
        Assert.Same(first.Marker, DaoLanControl.Instance._DaoLanObj);
        Assert.Same(first.State, DaoLanControl.Instance._AnimationState);

        // Back to the second: her tap plays her, while the first dances on.
        _scene.Click(second.Hips);
        Assert.InRange(Frame(second.State), 313f, 315f);
        Assert.True(first.State.enabled);
    }

    [Fact]
    public void Markers_without_a_playable_guide_are_logged_and_nothing_is_thrown_out_of_a_hook()
    {
        using var log = Log.Capture();
        var control = DaoLanControl.Instance;

        // A marker whose bundle failed to load: the loader hands over no bundle, so there is no marker.
        var failed = _scene.LoadBundle(_scene.Site.BundleUrl("no_such_marker"), _scene.Site.Bundles.Get("poi_marker").Md5);
        Assert.Null(failed);
        // The failed load makes the argument null, which the control must answer with a warning
        // instead of an exception.
        control.SetDaoLanObject(failed?.LoadAsset<SceneObject>("PoiMarker"));
        Assert.True(log.Contains("DaoLanControl: no marker", LogLevel.Warning));
        control.OnCharacterClick();
        Assert.True(log.Contains("has no guide to play", LogLevel.Warning));

        // A bundle without the guide (a wall's) placed as a marker.
        var wall = _scene.LoadBundle(_scene.Site.BundleUrl("danmu_wall"), _scene.Site.Bundles.Get("danmu_wall").Md5)!;
        var notAMarker = EngineObject.Instantiate(wall.LoadAsset<SceneObject>("DanmuWall")!);
        control.SetDaoLanObject(notAMarker);
        Assert.True(log.Contains("has no guide character", LogLevel.Warning));
        // The control keeps the object although it found no character in it, and holds no
        // animation state, so nothing of an earlier guide remains to be played.
        Assert.Same(notAMarker, control._DaoLanObj);
        Assert.Null(control._AnimationState);

        // The guide last handed over is gone (the module was hidden meanwhile): a tap for her plays nothing.
        var first = PlaceGuide(x: -2f);
        var second = PlaceGuide(x: 2f);
        _scene.Engine.Host.StepSeconds(41);
        EngineObject.Destroy(second.Marker);
        _scene.Engine.Host.StepFrame();
        // Counts entries instead of asking whether one exists, because the tap near the top of
        // this test has already logged the same warning; just the increase by one proves that this
        // tap logged it.
        int NoGuideWarnings() => log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("has no guide to play", StringComparison.Ordinal));
        var warned = NoGuideWarnings();
        control.OnCharacterClick();
        _scene.Engine.Host.StepFrames(3);
        // The first guide is resting and could be played, so this shows that the tap for the
        // destroyed one does not fall back to her.
        Assert.False(first.State.enabled);
        Assert.Equal(warned + 1, NoGuideWarnings());

        // The first marker still stands: a tap on her plays her own dance.
        _scene.Click(first.Hips);
        _scene.Engine.Host.StepFrames(3);
        Assert.True(first.State.enabled);
        // Covers the whole capture: each bad marker above may warn, but none may log an error.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
