/*
 * Steps a test host through fixed frames and compares each body's transform and velocity with
 * values worked out by hand. A test creates its bodies, usually through the Body helper, sets
 * velocity, forces or flags, advances Host, and only then asserts, since motion happens in the
 * physics step and not in the setters. One second runs as 50 frames, so a frame lasts 0.02 s, and
 * nearly all the expected numbers rest on that step length. Gravity and time scale are changed
 * through static properties before the host is stepped.
 */
using Engine.Mathematics;
using Engine.Physics;
using Engine.Tests.Core;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

[Collection(nameof(Engine.Tests.Core.AllocationCheckCollection))]
public class PhysicsBodyTests : HostedTest
{
    /// <summary>
    /// Turns gravity off unless asked, the opposite of the component's own default, so that a
    /// velocity set by a test stays as it was set.
    /// </summary>
    private static PhysicsBody Body(string name = "Body", bool useGravity = false)
    {
        var body = new SceneObject(name).AddComponent<PhysicsBody>();
        body.useGravity = useGravity;
        return body;
    }

    [Fact]
    public void A_body_at_two_metres_per_second_moves_two_metres_in_one_second()
    {
        var body = Body();
        body.transform.position = new Vector3(1f, 2f, 3f);
        body.velocity = new Vector3(2f, 0f, 0f);

        // The return value is the number of frames run: 1 s / 0.02 s = 50. The sums in the other
        // tests depend on this step length.
        Assert.Equal(50, Host.StepSeconds(1.0));

        MathAssert.Near(new Vector3(3f, 2f, 3f), body.transform.position, 1e-5f);
        MathAssert.Near(new Vector3(2f, 0f, 0f), body.velocity, 0f);
    }

    [Fact]
    public void A_body_moves_by_its_velocity_times_the_scaled_frame_time()
    {
        var body = Body();
        body.velocity = new Vector3(0f, 0f, 1f);
        // The host still advances one second, but the body sees half of it: 1 m/s × 0.5 × 1 s =
        // 0.5 m.
        Time.timeScale = 0.5f;

        Host.StepSeconds(1.0);

        MathAssert.Near(new Vector3(0f, 0f, 0.5f), body.transform.position, 1e-5f);
    }

    [Fact]
    public void Gravity_is_on_by_default_and_accelerates_the_body()
    {
        var body = new SceneObject("Falling").AddComponent<PhysicsBody>();
        Assert.True(body.useGravity);

        Host.StepSeconds(1.0);

        // Semi-implicit Euler over 50 steps: v = g·t, y = g·dt²·(1 + 2 + … + 50).
        MathAssert.Near(new Vector3(0f, -9.81f, 0f), body.velocity, 1e-4f);
        // The sum 1 + 2 + … + 50 is 50 · 51 / 2 = 1275, giving about −5.003. The exact ½·g·t²
        // would be −4.905, so this also pins the order: velocity is updated first, then position.
        MathAssert.Near(-9.81f * 0.02f * 0.02f * 1275f, body.transform.position.y, 1e-4f);
    }

    [Fact]
    public void Gravity_is_set_per_host()
    {
        var body = Body(useGravity: true);
        Physics.gravity = new Vector3(0f, 0f, 1f);

        Host.StepSeconds(0.1);

        MathAssert.Near(new Vector3(0f, 0f, 0.1f), body.velocity, 1e-5f);
        // With a second host in force the property reads the default again, so the value set above
        // stayed with the first host.
        using (var other = EngineHost.CreateHeadless())
            MathAssert.Near(new Vector3(0f, -9.81f, 0f), Physics.gravity, 0f);
    }

    public static TheoryData<string> WaysToKeepABodyStill => new() { "kinematic", "disabled", "object inactive", "template" };

    [Theory]
    [MemberData(nameof(WaysToKeepABodyStill))]
    public void Bodies_that_are_kinematic_disabled_or_out_of_the_scene_do_not_move(string way)
    {
        // Body makes an ordinary scene object, so the template needs its own path. Gravity is on
        // either way, which gives a body that is stepped by mistake one more way to show it.
        var body = way == "template" ? SceneObject.CreateTemplate("Template").AddComponent<PhysicsBody>() : Body(useGravity: true);
        body.velocity = new Vector3(1f, 0f, 0f);
        body.angularVelocity = new Vector3(0f, 90f, 0f);
        switch (way)
        {
            case "kinematic": body.isKinematic = true; break;
            case "disabled": body.enabled = false; break;
            case "object inactive": body.sceneObject.SetActive(false); break;
        }
        // Proves that physics ran during the second; without it the test would also pass if no
        // body were stepped at all.
        var moving = Body("Control");
        moving.velocity = new Vector3(1f, 0f, 0f);

        Host.StepSeconds(1.0);

        MathAssert.Near(Vector3.zero, body.transform.position, 0f);
        MathAssert.SameRotation(Quaternion.identity, body.transform.rotation);
        // An exact match shows that gravity was not added either: one stepped second would have
        // left y near −9.81.
        MathAssert.Near(new Vector3(1f, 0f, 0f), body.velocity, 0f);
        MathAssert.Near(new Vector3(1f, 0f, 0f), moving.transform.position, 1e-5f);
    }

    [Fact]
    public void Move_position_places_a_kinematic_body_in_the_next_physics_step()
    {
        var body = Body();
        body.isKinematic = true;
        body.MovePosition(new Vector3(4f, 5f, 6f));
        // MovePosition only stores the target; the transform must not change until the next step.
        Assert.Equal(Vector3.zero, body.transform.position);

        Host.StepFrame();

        MathAssert.Near(new Vector3(4f, 5f, 6f), body.transform.position, 0f);
        // Further frames show that the move is used up in one step and leaves no velocity behind
        // to carry the body on.
        Host.StepFrames(3);
        MathAssert.Near(new Vector3(4f, 5f, 6f), body.transform.position, 0f);
    }

    [Fact]
    public void Move_position_replaces_one_step_of_velocity_and_motion_goes_on_from_there()
    {
        var body = Body();
        body.velocity = new Vector3(1f, 0f, 0f);
        body.MovePosition(new Vector3(10f, 0f, 0f));

        Host.StepFrame();
        // Zero tolerance: the step that makes the move must not add the 1 × 0.02 of velocity on
        // top. That distance appears only in the following frame, as 10.02.
        MathAssert.Near(new Vector3(10f, 0f, 0f), body.transform.position, 0f);
        Host.StepFrame();
        MathAssert.Near(new Vector3(10.02f, 0f, 0f), body.transform.position, 1e-5f);
    }

    [Fact]
    public void Angular_velocity_turns_the_body_in_degrees_per_second()
    {
        var body = Body();
        // With drag out of the way, 90 degrees per second for one second has to give a full
        // quarter turn, which carries forward (+z) onto right (+x).
        body.angularDrag = 0f;
        body.angularVelocity = new Vector3(0f, 90f, 0f);

        Host.StepSeconds(1.0);

        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), body.transform.rotation);
        MathAssert.Near(Vector3.right, body.transform.forward);
    }

    [Fact]
    public void Drag_slows_the_body_each_step()
    {
        var body = Body();
        body.drag = 1f;
        body.velocity = new Vector3(1f, 0f, 0f);

        Host.StepFrame();

        // Drag divides the velocity by 1 + drag · dt, giving about 0.98039. Multiplying by 1 −
        // drag · dt would give 0.98, and the tolerance is tight enough to tell the two apart.
        MathAssert.Near(1f / 1.02f, body.velocity.x, 1e-6f);
    }

    /// <summary>
    /// For mass 2, a vector of length 1 and dt 0.02: Impulse gives 1 / 2, VelocityChange 1, Force 1
    /// × 0.02 / 2 and Acceleration 1 × 0.02. Only Impulse and Force depend on the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    [InlineData(ForceMode.Force, 0.01f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    public void Forces_change_the_velocity_by_their_mode(ForceMode mode, float expectedVelocity)
    {
        var body = Body();
        body.mass = 2f;
        body.AddForce(new Vector3(1f, 0f, 0f), mode);

        Host.StepFrame();

        MathAssert.Near(expectedVelocity, body.velocity.x, 1e-6f);
        // The force acts for one step only, so a second frame must leave the velocity unchanged.
        Host.StepFrame();
        MathAssert.Near(expectedVelocity, body.velocity.x, 1e-6f);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a plain "mass
    /// &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Mass_must_be_positive(float mass)
        => Assert.Throws<ArgumentOutOfRangeException>(() => Body().mass = mass);

    [Fact]
    public void A_body_moved_under_a_turned_and_scaled_parent_follows_its_world_velocity()
    {
        var parent = new SceneObject("Wall");
        parent.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        parent.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
        var body = Body();
        // Keeping the local position puts the body at the parent's origin and makes it take on the
        // turn and the 0.3 scale.
        body.transform.SetParent(parent.transform, worldPositionStays: false);
        body.velocity = new Vector3(0f, 0f, 1f);

        Host.StepSeconds(1.0);

        // Had the velocity been applied in the parent's space, the body would end 0.3 along +x
        // instead of 1 along +z.
        MathAssert.Near(new Vector3(0f, 0f, 1f), body.transform.position, 1e-5f);
    }

    [Fact]
    public void One_physics_stage_serves_every_body_of_a_host()
    {
        var bodies = new PhysicsBody[3];
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i] = Body($"Body {i}");
            bodies[i].velocity = new Vector3(1f, 0f, 0f);
            // Disabling and enabling again takes each body through registration twice, which must
            // not leave it to be stepped twice.
            bodies[i].enabled = false;
            bodies[i].enabled = true;
        }

        Host.StepFrame();

        // A second stage would move each body twice per frame.
        Assert.All(bodies, b => MathAssert.Near(0.02f, b.transform.position.x, 1e-6f));
    }

    [Fact]
    public void Steady_physics_frames_allocate_nothing()
    {
        for (var i = 0; i < 200; i++)
            Body($"Body {i}").velocity = new Vector3(1f, 0f, 0f);
        // Warm-up frames let one-time allocations happen before the counter is read.
        Host.StepFrames(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(50);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
