/*
 * Checks LegacyAnimation, which keeps one play state per added clip and hands it out by clip name
 * through its indexer. Tests build the component with NewAnimation, then either let the default
 * clip start in the first stepped frame or turn playAutomatically off and call Play themselves.
 * The state is a live object: tests hold on to it while frames run, and write its time, speed and
 * weight to steer playback. Time comes from Host in frames of 0.02 s.
 */
using Engine.Animation;
using Engine.Mathematics;
using Engine.Tests.Core;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Animation;

public class LegacyAnimationTests : HostedTest
{
    private static LegacyAnimation NewAnimation(params AnimationClip[] clips)
    {
        var animation = new SceneObject("guzhuangnv_ok_ani_0705").AddComponent<LegacyAnimation>();
        foreach (var clip in clips)
            animation.AddClip(clip);
        return animation;
    }

    /// <summary>
    /// Creates a new clip at each access. At 30 frames per second its 50 s make 1500 frames, the
    /// number the frame-based tests below count with.
    /// </summary>
    private static AnimationClip Take001 => new("Take 001", length: 50f) { frameRate = 30f, wrapMode = WrapMode.Loop };

    [Fact]
    public void A_state_reports_its_clip_length_frame_rate_and_frames()
    {
        var animation = NewAnimation(Take001);
        // No frame is stepped here; the state and its figures are available as soon as the clip is
        // added.
        animation.playAutomatically = false;

        var state = animation["Take 001"]!;

        Assert.Equal("Take 001", state.name);
        Assert.Equal(50f, state.length);
        Assert.Equal(30f, state.frameRate);
        // Dividing by a rounded 1/30 is not exact in float, hence the tolerance.
        MathAssert.Near(1500f, state.length / (1f / state.frameRate), 1e-2f);
        Assert.Equal(0f, state.normalizedTime);
        // An unknown name gives null instead of throwing, which is why the other lookups need the
        // "!".
        Assert.Null(animation["Take 002"]);
        Assert.Same(animation.clip, state.clip);
    }

    [Fact]
    public void The_default_clip_plays_automatically_and_a_looping_state_counts_its_passes()
    {
        var animation = NewAnimation(new AnimationClip("Take 001", length: 2f) { wrapMode = WrapMode.Loop });
        Host.StepFrame(); // Start plays it; the first update already advances it.

        Assert.True(animation.isPlaying);
        Assert.True(animation.IsPlaying("Take 001"));
        // 249 more frames, which with the one above make 5 s.
        Host.StepSeconds(4.98);

        // 5 s in all: two and a half passes, still playing.
        MathAssert.Near(2.5f, animation["Take 001"]!.normalizedTime, 1e-4f);
        Assert.True(animation.isPlaying);
    }

    [Fact]
    public void Is_playing_turns_false_at_the_end_of_a_clip_played_once_and_the_state_rewinds()
    {
        var animation = NewAnimation(new AnimationClip("Bow", length: 1f) { wrapMode = WrapMode.Once });
        animation.playAutomatically = false;
        Assert.False(animation.isPlaying);

        Assert.True(animation.Play("Bow"));
        // Stops short of the end, at 0.9 s, to show the clip still playing. The next step goes to
        // 1.1 s, past the end, where the state must read exactly 0 and not stay at 1.
        Host.StepSeconds(0.9);
        Assert.True(animation.IsPlaying("Bow"));
        MathAssert.Near(0.9f, animation["Bow"]!.normalizedTime, 1e-4f);

        Host.StepSeconds(0.2);
        Assert.False(animation.IsPlaying("Bow"));
        Assert.False(animation.isPlaying);
        Assert.Equal(0f, animation["Bow"]!.time);
    }

    /// <summary>
    /// Each case runs 1.5 s of a 1 s clip. The clip's mode is used unless it is Default, then the
    /// component's, and if both are Default the clip plays once. ClampForever still counts as
    /// playing after its end.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Default, WrapMode.Default, false)] // nothing set: once
    [InlineData(WrapMode.Default, WrapMode.Loop, true)] // the component's mode fills in
    [InlineData(WrapMode.ClampForever, WrapMode.Default, true)]
    [InlineData(WrapMode.Once, WrapMode.Loop, false)] // the clip's own mode wins
    public void The_wrap_mode_decides_whether_a_clip_plays_on_past_its_end(WrapMode clipMode, WrapMode componentMode, bool playingAfterEnd)
    {
        var animation = NewAnimation(new AnimationClip("Clip", length: 1f) { wrapMode = clipMode });
        // Set after the clip was added but before the first frame starts it, so AddClip must not
        // fix the mode in advance.
        animation.wrapMode = componentMode;

        Host.StepSeconds(1.5);

        Assert.Equal(playingAfterEnd, animation.isPlaying);
    }

    [Fact]
    public void Setting_the_normalized_time_then_playing_starts_from_there()
    {
        // The guide's dance: jump to frame 313 of a 1500-frame clip and play from there.
        var animation = NewAnimation(Take001);
        // Moves the clip to 45 / 50 = 0.9 first, so the jump below goes backwards from a running
        // state.
        Host.StepSeconds(45.0);
        var state = animation["Take 001"]!;
        MathAssert.Near(0.9f, state.normalizedTime, 1e-3f);

        state.normalizedTime = 313f / 1500f;
        // Play on the clip that is already current keeps the time just set; a rewind would lose
        // the jump. One second then adds 30 frames: 313 + 30 = 343.
        Assert.True(animation.Play());
        Host.StepSeconds(1.0);

        MathAssert.Near(313f + 30f, state.normalizedTime * 1500f, 0.05f);
    }

    [Fact]
    public void Playing_one_clip_stops_and_rewinds_the_others_and_stop_ends_all()
    {
        var animation = NewAnimation(Take001, new AnimationClip("Wave", 2f) { wrapMode = WrapMode.Loop });
        Host.StepSeconds(1.0);

        // The switch is complete when Play returns, with no frame in between: the old clip is
        // stopped and back at 0.
        animation.Play("Wave");
        Assert.False(animation.IsPlaying("Take 001"));
        Assert.Equal(0f, animation["Take 001"]!.time);
        Assert.True(animation.IsPlaying("Wave"));

        // Gives the second clip some time to lose, so the zero after Stop shows a rewind.
        Host.StepSeconds(1.0);
        animation.Stop();
        Assert.False(animation.isPlaying);
        Assert.Equal(0f, animation["Wave"]!.time);
    }

    [Fact]
    public void An_unknown_clip_is_logged_and_nothing_changes()
    {
        using var log = Log.Capture();
        var animation = NewAnimation(Take001);
        // Lets automatic play start the default clip, so there is something the failed call could
        // disturb.
        Host.StepFrame();

        Assert.False(animation.Play("Take 999x"));

        Assert.True(animation.IsPlaying("Take 001"));
        Assert.True(log.Contains("Take 999x", LogLevel.Warning));
    }

    [Fact]
    public void A_playing_clip_samples_its_tracks_onto_the_skeleton_and_speed_scales_time()
    {
        var clip = new AnimationClip("Take 001", length: 2f)
        {
            wrapMode = WrapMode.PingPong,
            tracks = [new TransformTrack("Bip002", positions: [new(0f, Vector3.zero), new(2f, new Vector3(0f, 2f, 0f))])],
        };
        var animation = NewAnimation(clip);
        var hip = new SceneObject("Bip002");
        hip.transform.SetParent(animation.transform);
        // Turned off before the first frame, so the explicit Play is the only start.
        animation.playAutomatically = false;
        animation.Play();
        // Clip time now runs at twice the clock: 0.5 s of frames is 1 s of clip, which puts the
        // hip at y = 1.
        animation["Take 001"]!.speed = 2f;

        Host.StepSeconds(0.5);
        MathAssert.Near(new Vector3(0f, 1f, 0f), hip.transform.localPosition, 1e-4f);
        Host.StepSeconds(1.0);
        // 3 s of clip time with ping-pong over 2 s: back at 1.
        MathAssert.Near(new Vector3(0f, 1f, 0f), hip.transform.localPosition, 1e-4f);
        // This third sample is what tells ping-pong from a plain loop. At 3 s both give 1, but at
        // 3.48 s a loop would give 1.48 and ping-pong gives 2 - 1.48 = 0.52.
        Host.StepSeconds(0.24);
        // 3.48 s: 1.48 s into the second pass, coming back down from 2.
        MathAssert.Near(new Vector3(0f, 0.52f, 0f), hip.transform.localPosition, 1e-4f);
    }

    [Fact]
    public void A_state_of_weight_zero_advances_without_moving_anything()
    {
        var clip = new AnimationClip("Take 001", 1f) { tracks = [new TransformTrack("", positions: [new(0f, Vector3.zero), new(1f, Vector3.one)])] };
        var animation = NewAnimation(clip);
        // Set before the first frame, so no sample is applied at full weight. Otherwise the
        // position would be halfway to one on each axis.
        animation["Take 001"]!.weight = 0f;

        Host.StepSeconds(0.5);

        MathAssert.Near(0.5f, animation["Take 001"]!.normalizedTime, 1e-3f);
        MathAssert.Near(Vector3.zero, animation.transform.localPosition, 0f);
    }

    [Fact]
    public void Clones_keep_their_own_play_state()
    {
        var template = SceneObject.CreateTemplate("PoiMarker");
        var source = template.AddComponent<LegacyAnimation>();
        source.AddClip(Take001);

        var clone = EngineObject.Instantiate(template).GetComponent<LegacyAnimation>()!;
        var other = EngineObject.Instantiate(template).GetComponent<LegacyAnimation>()!;
        Host.StepSeconds(1.0);
        // Changes one clone only. The other must still read its own 1 s, and the template's state
        // must still be at 0 because a template does not play.
        clone["Take 001"]!.time = 10f;

        Assert.NotSame(clone["Take 001"], other["Take 001"]);
        MathAssert.Near(1f, other["Take 001"]!.time, 1e-3f);
        Assert.Equal(0f, source["Take 001"]!.time);
        // The clip itself is shared between clones; only the play state is separate.
        Assert.Same(clone.clip, other.clip);
    }

    [Fact]
    public void Without_a_default_clip_play_is_refused()
    {
        // With no clip added there is no default, and Play reports that by returning false.
        var animation = NewAnimation();
        Assert.False(animation.Play());
        Assert.False(animation.isPlaying);
    }
}
