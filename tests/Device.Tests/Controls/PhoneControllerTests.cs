/*
 * Drives PhoneController with scripted input in a headless engine and reads the result from the
 * phone's pose. The constructor puts the phone at (0, 40, 1.5) facing north, attaches the
 * controller and runs one frame before a test sets any input. Tests then set keys or mouse values,
 * step the host and compare. Positions are in metres, with X east, Y north and Z up, and headings
 * run clockwise from north. Held keys act over StepSeconds, while one-frame presses go through the
 * Press helper.
 */
using Device.Controls;
using Device.Phone;
using Engine;
using Engine.Mathematics;
using Engine.Timing;
using Quolm.Platform.Device;
using Site;

namespace Device.Tests.Controls;

public sealed class PhoneControllerTests : IDisposable
{
    /// <summary>
    /// Loaded once and shared by the tests, which just read it.
    /// </summary>
    private static readonly SiteDefinition Site = SiteDefinition.LoadDefault();
    private readonly EngineHost _host;
    private readonly FakePhoneInput _input = new();
    private readonly Device.Phone.Phone _phone;
    private readonly PhoneController _controller;

    public PhoneControllerTests() : this(VirtualClock.DefaultFrameStep) { }

    /// <summary>
    /// Private because xUnit accepts one public constructor on a test class; the frame rate test
    /// calls it directly to choose the step.
    /// </summary>
    private PhoneControllerTests(TimeSpan frameStep)
    {
        var clock = new VirtualClock { FrameStep = frameStep };
        _host = EngineHost.CreateHeadless(clock);
        _phone = new Device.Phone.Phone(new PhoneSettings(), new PhonePose(new SiteVector(0, 40, 1.5), 0));
        _controller = PhoneController.Create(_phone, Site, _input);
        _host.StepFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The direction is (sin heading, cos heading): at 225 degrees both are −√0.5, so the phone
    /// moves south-west.
    /// </summary>
    public static TheoryData<double, double, double> Headings => new()
    {
        { 0, 0, 1 },      // north: +Y
        { 90, 1, 0 },     // east: +X
        { 180, 0, -1 },
        { 225, -Math.Sqrt(0.5), -Math.Sqrt(0.5) },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void Holding_W_for_a_second_walks_about_1_4_m_along_the_heading(double heading, double dx, double dy)
    {
        _phone.MoveTo(new PhonePose(new SiteVector(0, 40, 1.5), heading));
        _input.Hold(PhoneKey.W);
        _host.StepSeconds(1.0);

        var moved = _phone.Pose.Position - new SiteVector(0, 40, 1.5);
        Assert.Equal(1.4 * dx, moved.X, 2);
        Assert.Equal(1.4 * dy, moved.Y, 2);
        Assert.Equal(0, moved.Z, 6);
        Assert.Equal(heading, _phone.Pose.HeadingDegrees, 6);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(50)]
    public void Walking_distance_does_not_depend_on_the_frame_rate(int frameMilliseconds)
    {
        // A second instance with its own clock and host. xUnit disposes the instance it created
        // itself, so this one is disposed in the finally block.
        var test = new PhoneControllerTests(TimeSpan.FromMilliseconds(frameMilliseconds));
        try
        {
            test._input.Hold(PhoneKey.W, PhoneKey.LeftShift);
            test._host.StepSeconds(2.0);
            // LeftShift triples the walking speed: 2 s at 4.2 m/s is 8.4 m, ending at y = 48.4
            // whether that takes 200 frames of 10 ms or 40 of 50 ms.
            Assert.Equal(40 + 2 * 1.4 * 3, test._phone.Pose.Position.Y, 2);
        }
        finally
        {
            test.Dispose();
        }
    }

    /// <summary>
    /// At heading 0, back is −Y and left is −X. Sideways steps are as fast as walking, 1.4 m/s,
    /// while up and down run at 0.8 m/s.
    /// </summary>
    [Theory]
    [InlineData(PhoneKey.S, 0, -1.4, 0)]
    [InlineData(PhoneKey.A, -1.4, 0, 0)]
    [InlineData(PhoneKey.D, 1.4, 0, 0)]
    [InlineData(PhoneKey.E, 0, 0, 0.8)]
    [InlineData(PhoneKey.Q, 0, 0, -0.8)]
    public void The_other_keys_step_back_sideways_and_up_and_down(PhoneKey key, double dx, double dy, double dz)
    {
        _input.Hold(key);
        _host.StepSeconds(1.0);

        var moved = _phone.Pose.Position - new SiteVector(0, 40, 1.5);
        Assert.Equal(dx, moved.X, 2);
        Assert.Equal(dy, moved.Y, 2);
        Assert.Equal(dz, moved.Z, 2);
    }

    [Fact]
    public void Dragging_with_the_right_button_turns_and_pitches_and_without_it_does_nothing()
    {
        _input.MouseDelta = new Vector2(50, 0);
        _host.StepFrame();
        Assert.Equal(0, _phone.Pose.HeadingDegrees, 6);

        _input.RightButtonHeld = true;
        _input.MouseDelta = new Vector2(50, 0);
        _host.StepFrame();
        // The drag turns 0.2 degrees per unit of mouse movement, so 50 units give 10.
        Assert.Equal(10, _phone.Pose.HeadingDegrees, 4);

        _input.MouseDelta = new Vector2(-100, 25); // left and up
        _host.StepFrame();
        // 10 − 100 · 0.2 is −10, which the heading wraps to 350. Pitch gets 25 · 0.2 = 5, positive
        // for an upward drag.
        Assert.Equal(350, _phone.Pose.HeadingDegrees, 4);
        Assert.Equal(5, _phone.Pose.PitchDegrees, 4);
    }

    [Fact]
    public void T_tilts_the_phone_forward_out_of_upright_and_again_back()
    {
        Press(PhoneKey.T);
        Assert.Equal(-35, _phone.Pose.PitchDegrees, 6);
        Assert.True(_controller.IsTilted);
        // Gravity has to follow the pose: upright it has no z part, and at −35 degrees of pitch z
        // is about −0.574.
        Assert.Equal(Math.Sin(-35 * Math.PI / 180), _phone.gravity.z, 4);

        Press(PhoneKey.T);
        Assert.Equal(0, _phone.Pose.PitchDegrees, 6);
        Assert.False(_controller.IsTilted);
        Assert.Equal(0, _phone.gravity.z, 4);
    }

    [Fact]
    public void L_turns_the_phone_to_landscape_with_the_screen_and_again_back()
    {
        var orientations = new List<ScreenOrientation>();
        // Subscribed before the first press so that the list holds both changes in order; a
        // repeated or missing event would fail the last assertion.
        _phone.ScreenOrientationChanged += orientations.Add;

        Press(PhoneKey.L);
        Assert.Equal(90, _phone.Pose.RollDegrees, 6);
        Assert.Equal(DeviceOrientation.LandscapeLeft, _phone.deviceOrientation);
        Assert.True(_controller.IsLandscape);

        Press(PhoneKey.L);
        Assert.Equal(0, _phone.Pose.RollDegrees, 6);
        Assert.Equal(DeviceOrientation.Portrait, _phone.deviceOrientation);
        Assert.Equal([ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait], orientations);
    }

    [Fact]
    public void J_jumps_to_the_next_spot_north_as_a_teleport_and_wraps_after_the_last()
    {
        _phone.MoveTo(new PhonePose(new SiteVector(2, 40, 1.6), 120, -5, 0));
        Press(PhoneKey.J);

        // The MoveTo above does not count as a jump, so the count comes from the key alone.
        Assert.Equal(1, _phone.JumpCount);
        // The jump takes all three coordinates from the spot, replacing x = 2 and the height of
        // 1.6, but keeps heading and pitch.
        Assert.Equal(new SiteVector(0, 60, 1.5), _phone.Pose.Position);
        Assert.Equal(120, _phone.Pose.HeadingDegrees, 6);
        Assert.Equal(-5, _phone.Pose.PitchDegrees, 6);

        var last = _controller.Spots.Spots[^1];
        _phone.MoveTo(_phone.Pose.WithPosition(last));
        Press(PhoneKey.J);
        Assert.Equal(_controller.Spots.Spots[0], _phone.Pose.Position);
        Assert.All(_controller.Spots.Spots, s => Assert.True(_controller.Bounds.Allows(s)));
    }

    [Fact]
    public void P_pauses_the_application_and_again_resumes_it()
    {
        var pauses = new List<bool>();
        new SceneObject("listener").AddComponent<PauseListener>().Changed = pauses.Add;
        _host.StepFrame();

        Press(PhoneKey.P);
        Assert.True(_host.IsPaused);
        // This press is handled while the host is paused, so the controller must go on reading
        // keys then, or the application could not be resumed.
        Press(PhoneKey.P);
        Assert.False(_host.IsPaused);
        Assert.Equal([true, false], pauses);
    }

    [Fact]
    public void Walking_into_a_facade_stops_at_the_wall_and_slides_along_it()
    {
        // West at the street's middle: the west facades stand at x = −6.
        _phone.MoveTo(new PhonePose(new SiteVector(0, 40, 1.5), 270));
        _input.Hold(PhoneKey.W);
        // Eight seconds at 1.4 m/s would cover 11.2 m, well past the wall 6 m away, so the phone
        // spends the last seconds pushing against it.
        _host.StepSeconds(8.0);
        Assert.Equal(-6 + StreetBounds.Clearance, _phone.Pose.Position.X, 6);
        Assert.Equal(40, _phone.Pose.Position.Y, 6);

        // Half north-west: the wall keeps x, the walk goes on along y.
        _phone.MoveTo(_phone.Pose with { HeadingDegrees = 315 });
        // W is still held from before. At 315 degrees the westward half of the step is blocked and
        // the northward half, 1.4 · √0.5 ≈ 0.99 m, remains.
        _host.StepSeconds(1.0);
        Assert.Equal(-6 + StreetBounds.Clearance, _phone.Pose.Position.X, 6);
        Assert.Equal(40 + 1.4 * Math.Sqrt(0.5), _phone.Pose.Position.Y, 2);
    }

    [Fact]
    public void The_phone_stays_above_the_ground_and_inside_the_site()
    {
        _input.Hold(PhoneKey.Q, PhoneKey.LeftShift);
        // Even the plain 0.8 m/s would sink 2.4 m in this time, more than the starting height of
        // 1.5 m, so the lower limit is certainly reached.
        _host.StepSeconds(3.0);
        Assert.Equal(StreetBounds.MinimumHeight, _phone.Pose.Position.Z, 6);

        // Walking back out of the street's south end: the buildings closing the street (or, past them,
        // the site's bounds) stop the phone, and it stays stopped while the key is held.
        _input.Release(PhoneKey.Q);
        // LeftShift is still held, so 30 s at 4.2 m/s could cover 126 m, enough to go past y = 0
        // from y = 40 and meet an obstacle.
        _input.Hold(PhoneKey.S);
        _host.StepSeconds(30.0);
        var stoppedAt = _phone.Pose.Position;
        _host.StepSeconds(1.0);
        Assert.Equal(stoppedAt.Y, _phone.Pose.Position.Y, 6);
        Assert.True(stoppedAt.Y < 0, $"the phone should have walked past the street's start, stopped at y = {stoppedAt.Y}");
        Assert.True(_phone.Pose.Position.Y >= _controller.Bounds.MinY);
        Assert.True(_controller.Bounds.Allows(_phone.Pose.Position));
    }

    [Fact]
    public void The_wheel_steps_forward_and_back()
    {
        _input.WheelDelta = 2;
        _host.StepFrame();
        _input.EndFrame();
        // One wheel unit moves the phone 0.5 m along its heading at once, independent of frame
        // time: 2 gives y = 41, then −1 gives 40.5.
        Assert.Equal(41, _phone.Pose.Position.Y, 6);

        _input.WheelDelta = -1;
        _host.StepFrame();
        Assert.Equal(40.5, _phone.Pose.Position.Y, 6);
    }

    [Fact]
    public void Keys_type_into_a_focused_text_field_instead_of_moving_the_phone()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        var fieldObject = new SceneObject("Field");
        fieldObject.transform.SetParent(canvas.transform, false);
        var field = fieldObject.AddComponent<Engine.UI.InputField>();
        _host.StepFrame();
        field.ActivateInputField();
        Assert.True(field.isFocused);

        // Covers both kinds of input, a held key that would move the phone and a press that would
        // tilt it.
        _input.Hold(PhoneKey.W);
        _input.Press(PhoneKey.T);
        _host.StepSeconds(1.0);
        Assert.Equal(new SiteVector(0, 40, 1.5), _phone.Pose.Position);
        Assert.False(_controller.IsTilted);
    }

    /// <summary>
    /// Makes the key pressed for exactly one frame. Without EndFrame the next frame would see the
    /// press again and switch a toggle such as tilt or pause back.
    /// </summary>
    private void Press(PhoneKey key)
    {
        _input.Press(key);
        _host.StepFrame();
        _input.EndFrame();
    }

    private sealed class PauseListener : Behaviour
    {
        public Action<bool>? Changed { get; set; }

        /// <summary>
        /// Passes each change on to the test; changes that come before Changed is set are dropped.
        /// </summary>
        protected override void OnApplicationPause(bool paused) => Changed?.Invoke(paused);
    }
}
