/*
 * Checks how an Animator picks, advances and samples its states, and how states and tracks
 * validate their input. Most tests build an animator through NewAnimator, move the virtual clock
 * with Host, which HostedTest creates per test, and then read GetCurrentStateInfo or the
 * transforms that the tracks wrote to. The clock runs in frames of 0.02 s, so 0.5 s is 25 frames,
 * and accumulated float time is compared with a tolerance. Exact comparisons are kept for values
 * that no frame should have touched.
 */
using Engine.Animation;
using Engine.Mathematics;
using Engine.Tests.Core;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Animation;

/// <summary>
/// The last test reads the thread's allocation counter, so the whole class joins the collection
/// that is not run in parallel.
/// </summary>
[Collection(nameof(Engine.Tests.Core.AllocationCheckCollection))]
public class AnimatorTests : HostedTest
{
    /// <summary>
    /// Adds the states in argument order, which matters because the first one becomes the default.
    /// Nothing is played here: a test that skips Play relies on that default starting by itself.
    /// </summary>
    private static Animator NewAnimator(params AnimatorState[] states)
    {
        var animator = new SceneObject("ModelAni").AddComponent<Animator>();
        foreach (var state in states)
            animator.AddState(state);
        return animator;
    }

    /// <summary>
    /// Builds a new state at each access, so two animators in one test do not share a state object.
    /// </summary>
    private static AnimatorState Idle => new("Idle", length: 2f) { loop = true };

    /// <summary>
    /// One second long, so its normalized time equals the seconds played. It does not loop.
    /// </summary>
    private static AnimatorState End => new("Ani_End", length: 1f);

    [Fact]
    public void Playing_a_state_then_stepping_half_its_length_gives_normalized_time_one_half()
    {
        var animator = NewAnimator(Idle, End);
        // Runs the default state for 0.14 s first, so the zero read after Play shows a fresh start
        // and not an animator that had never moved.
        Host.StepFrames(7);

        animator.Play("Ani_End");
        // Read before any frame, so Play must take effect at once. The value is asserted only
        // after the step below and must still be 0, so the info is a snapshot that does not follow
        // the animator.
        var justPlayed = animator.GetCurrentStateInfo();
        Host.StepSeconds(0.5);
        var info = animator.GetCurrentStateInfo();

        Assert.True(justPlayed.IsName("Ani_End"));
        Assert.Equal(0f, justPlayed.normalizedTime);
        Assert.True(info.IsName("Ani_End"));
        Assert.False(info.IsName("Idle"));
        Assert.Equal("Ani_End", info.name);
        MathAssert.Near(0.5f, info.normalizedTime, 1e-5f);
        Assert.Equal(1f, info.length);
    }

    /// <summary>
    /// The time is not wrapped or clamped in either case: 1.5 s of a 1 s state reads 1.5. Code that
    /// waits for a state to end can therefore test for 1 or more.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Normalized_time_goes_past_one_whether_or_not_the_state_loops(bool loop)
    {
        var animator = NewAnimator(new AnimatorState("Wave", length: 1f) { loop = loop });
        Host.StepSeconds(1.5);
        MathAssert.Near(1.5f, animator.GetCurrentStateInfo().normalizedTime, 1e-4f);
    }

    [Fact]
    public void Play_at_a_normalized_time_starts_there_and_speeds_multiply()
    {
        var animator = NewAnimator(Idle, new AnimatorState("Fast", length: 4f) { speed = 2f });
        animator.speed = 0.5f;

        animator.Play("Fast", 0.25f);
        Host.StepSeconds(1.0);

        // 1 s of play at 2 × 0.5 adds a quarter of the 4-second state to the quarter it started at.
        MathAssert.Near(0.5f, animator.GetCurrentStateInfo().normalizedTime, 1e-5f);
        // The info reports the state's own speed, not the product with the animator's 0.5, which
        // would be 1.
        Assert.Equal(2f, animator.GetCurrentStateInfo().speed);
    }

    [Fact]
    public void Playing_the_current_state_again_restarts_it()
    {
        var animator = NewAnimator(End);
        Host.StepSeconds(0.6);
        // Restarts from 0 although the state is already current. Without the restart the final
        // reading would be 0.6 + 0.2 = 0.8.
        animator.Play("Ani_End");
        Host.StepSeconds(0.2);
        MathAssert.Near(0.2f, animator.GetCurrentStateInfo().normalizedTime, 1e-5f);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_the_current_one_plays_on()
    {
        using var log = Log.Capture();
        var animator = NewAnimator(Idle, End);
        Host.StepSeconds(0.5);

        animator.Play("Ani_Missing_7f3");
        Host.StepSeconds(0.5);

        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        // Idle lasts 2 s, so two half-second steps give 1 / 2 = 0.5. Had the failed Play restarted
        // it, this would read 0.25.
        MathAssert.Near(0.5f, animator.GetCurrentStateInfo().normalizedTime, 1e-5f);
        Assert.True(log.Contains("Ani_Missing_7f3", LogLevel.Warning));
    }

    /// <summary>
    /// No frame is stepped, so the default must already be resolved when the info is read. The name
    /// is set after the states are added and still wins over the first one.
    /// </summary>
    [Fact]
    public void The_default_state_is_the_first_added_unless_named()
    {
        var first = NewAnimator(Idle, End);
        var named = NewAnimator(Idle, End);
        named.defaultStateName = "Ani_End";

        Assert.True(first.GetCurrentStateInfo().IsName("Idle"));
        Assert.True(named.GetCurrentStateInfo().IsName("Ani_End"));
        // With no states at all the query still returns an info, and that info matches no name,
        // not even an empty one.
        Assert.False(NewAnimator().GetCurrentStateInfo().IsName(""));
    }

    [Fact]
    public void A_disabled_animator_does_not_advance()
    {
        var animator = NewAnimator(End);
        animator.Play("Ani_End");
        animator.enabled = false;
        Host.StepSeconds(0.5);
        Assert.Equal(0f, animator.GetCurrentStateInfo().normalizedTime);

        animator.enabled = true;
        // Only the enabled half second counts. If the disabled time were caught up on, the result
        // would be 1.
        Host.StepSeconds(0.5);
        MathAssert.Near(0.5f, animator.GetCurrentStateInfo().normalizedTime, 1e-5f);
    }

    [Fact]
    public void A_track_moves_a_child_along_its_keys()
    {
        var animator = NewAnimator(new AnimatorState("Slide", length: 2f)
        {
            tracks =
            [
                new TransformTrack("Model/Piece", positions:
                [
                    new(0f, new Vector3(0f, 0f, 0f)),
                    new(1f, new Vector3(2f, 0f, 0f)),
                    new(2f, new Vector3(2f, 4f, 0f)),
                ]),
            ],
        });
        // The children are created after the state was added, so the track's path, relative to the
        // animator's transform, has to be resolved later than AddState.
        var model = new SceneObject("Model");
        model.transform.SetParent(animator.transform);
        var piece = new SceneObject("Piece");
        piece.transform.SetParent(model.transform);
        // A rotation the track has no keys for, set so that the last assertion can detect an
        // unwanted write.
        piece.transform.localRotation = Quaternion.Euler(0f, 30f, 0f);

        // At 0.5 s the piece is halfway between the first two keys, so x is 1. The next step
        // reaches 1.5 s, halfway between the last two, so y is 2.
        Host.StepSeconds(0.5);
        MathAssert.Near(new Vector3(1f, 0f, 0f), piece.transform.localPosition, 1e-4f);
        Host.StepSeconds(1.0);
        MathAssert.Near(new Vector3(2f, 2f, 0f), piece.transform.localPosition, 1e-4f);
        Host.StepSeconds(1.0);
        // Past the end of a non-looping state the last key holds.
        MathAssert.Near(new Vector3(2f, 4f, 0f), piece.transform.localPosition, 1e-4f);
        // Channels without keys are left alone.
        MathAssert.SameRotation(Quaternion.Euler(0f, 30f, 0f), piece.transform.localRotation);
    }

    [Fact]
    public void A_looping_track_starts_again_and_rotation_keys_are_slerped()
    {
        // The empty path targets the animator's own transform. At 1.5 s the loop is 0.5 s into its
        // second pass: halfway from 0 to 90 degrees is 45, and halfway from scale 1 to 3 is 2.
        // Without the wrap the last keys would hold.
        var animator = NewAnimator(new AnimatorState("Spin", length: 1f)
        {
            loop = true,
            tracks =
            [
                new TransformTrack("", rotations: [new(0f, Quaternion.identity), new(1f, Quaternion.Euler(0f, 90f, 0f))],
                    scales: [new(0f, Vector3.one), new(1f, new Vector3(3f, 3f, 3f))]),
            ],
        });

        Host.StepSeconds(1.5);

        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), animator.transform.localRotation);
        MathAssert.Near(new Vector3(2f, 2f, 2f), animator.transform.localScale, 1e-4f);
    }

    [Fact]
    public void Clones_of_an_animated_template_play_their_own_state_on_their_own_children()
    {
        var template = SceneObject.CreateTemplate("Barrage");
        var modelAni = SceneObject.CreateTemplate("ModelAni");
        modelAni.transform.SetParent(template.transform);
        var animator = modelAni.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Idle", 1f) { loop = true });
        animator.AddState(new AnimatorState("Ani_End", 1f) { tracks = [new TransformTrack("", positions: [new(0f, Vector3.zero), new(1f, Vector3.up)])] });

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        var animatorA = a.transform.Find("ModelAni")!.sceneObject.GetComponent<Animator>()!;
        var animatorB = b.transform.Find("ModelAni")!.sceneObject.GetComponent<Animator>()!;
        animatorA.Play("Ani_End");
        Host.StepSeconds(0.5);

        Assert.True(animatorA.GetCurrentStateInfo().IsName("Ani_End"));
        Assert.True(animatorB.GetCurrentStateInfo().IsName("Idle"));
        // Half of the one-second move up. Idle has no tracks, so any movement of the second clone
        // or of the template would mean that this track wrote to the wrong transform.
        MathAssert.Near(new Vector3(0f, 0.5f, 0f), animatorA.transform.localPosition, 1e-4f);
        MathAssert.Near(Vector3.zero, animatorB.transform.localPosition, 0f);
        MathAssert.Near(Vector3.zero, animator.transform.localPosition, 0f);
    }

    [Fact]
    public void A_second_state_of_the_same_name_is_refused()
    {
        var animator = NewAnimator(End);
        Assert.Throws<ArgumentException>(() => animator.AddState(new AnimatorState("Ani_End", 2f)));
        // The refused state must not be left in the list.
        Assert.Single(animator.states);
    }

    /// <summary>
    /// NaN compares false with every number, so a plain "less than zero" test would let it through,
    /// and positive infinity as well.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_state_length_must_be_finite_and_not_negative(float length)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new AnimatorState("Bad", length));

    /// <summary>
    /// The order is checked when the track is built, before any state or animator uses it.
    /// </summary>
    [Fact]
    public void Keys_out_of_time_order_are_refused()
        => Assert.Throws<ArgumentException>(() => new TransformTrack("A", positions: [new(1f, Vector3.zero), new(0.5f, Vector3.one)]));

    [Fact]
    public void Steady_animation_frames_allocate_nothing()
    {
        for (var i = 0; i < 50; i++)
        {
            var animator = NewAnimator(new AnimatorState("Bob", 1f)
            {
                loop = true,
                tracks = [new TransformTrack("", positions: [new(0f, Vector3.zero), new(0.5f, Vector3.up), new(1f, Vector3.zero)], rotations: [new(0f, Quaternion.identity), new(1f, Quaternion.Euler(0f, 180f, 0f))])],
            });
            animator.Play("Bob");
        }
        // Lets start-up work allocate before the measurement begins.
        Host.StepFrames(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Fifty frames are one full second, from 0.1 s to 1.1 s, so the window includes the middle
        // key and the wrap of the loop. The counter sees only the calling thread, which is the one
        // stepping the host.
        Host.StepFrames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
