using Device.Phone;
using Engine;
using Engine.UI;
using Site;

namespace Device.Controls;

/// <summary>
/// Drives the phone's true pose from the keyboard and mouse (see <see cref="PhoneKeyBindings"/>): walking along
/// the heading, looking with the right button held, tilting, turning to landscape, jumping between street spots
/// and pausing the application. Motion is per second of the frame clock, so it does not depend on the frame
/// rate. Visit scripts call the same operations.
/// </summary>
public sealed class PhoneController : Behaviour
{
    private Phone.Phone? _phone;

    public Phone.Phone Phone => _phone ?? throw new InvalidOperationException("The phone controller is not configured: call Configure first.");

    /// <summary>Null: the controller only acts on calls (scripted runs).</summary>
    public IPhoneInput? Input { get; set; }

    /// <summary>The registration figures were asked for or away (the window shows them; the phone does not change).</summary>
    public event Action? RegistrationToggled;

    public PhoneControlSettings Settings { get; set; } = new();

    public StreetBounds Bounds { get; private set; } = null!;

    public StreetSpots Spots { get; private set; } = null!;

    /// <summary>The tilt key tipped the phone forward and it was not held upright since.</summary>
    public bool IsTilted { get; private set; }

    public bool IsLandscape => Phone.ScreenOrientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    /// <summary>Adds a controller for <paramref name="phone"/> in <paramref name="site"/> on a new object "Phone controller".</summary>
    public static PhoneController Create(Phone.Phone phone, SiteDefinition site, IPhoneInput? input, PhoneControlSettings? settings = null)
    {
        var controller = new SceneObject("Phone controller").AddComponent<PhoneController>();
        controller.Configure(phone, site, input, settings);
        return controller;
    }

    public void Configure(Phone.Phone phone, SiteDefinition site, IPhoneInput? input, PhoneControlSettings? settings = null)
    {
        _phone = phone ?? throw new ArgumentNullException(nameof(phone));
        ArgumentNullException.ThrowIfNull(site);
        Bounds = new StreetBounds(site);
        Spots = new StreetSpots(site);
        Input = input;
        Settings = settings ?? new PhoneControlSettings();
    }

    // --- operations ---------------------------------------------------------------------------

    /// <summary>Moves the phone by a site-frame offset, kept inside the street; returns where it ended.</summary>
    public SiteVector MoveBy(SiteVector offset)
    {
        var pose = Phone.Pose;
        var position = Bounds.Constrain(pose.Position, pose.Position + offset);
        if (position != pose.Position)
            Phone.MoveTo(pose.WithPosition(position));
        return position;
    }

    /// <summary>Turns right by <paramref name="yawDegrees"/> and looks up by <paramref name="pitchDegrees"/>.</summary>
    public void Turn(double yawDegrees, double pitchDegrees)
    {
        if (yawDegrees == 0 && pitchDegrees == 0)
            return;
        var pose = Phone.Pose;
        Phone.MoveTo(pose with { HeadingDegrees = pose.HeadingDegrees + yawDegrees, PitchDegrees = pose.PitchDegrees + pitchDegrees });
    }

    /// <summary>Points the camera at a site point (heading and pitch).</summary>
    public void LookAt(SiteVector target)
    {
        var pose = Phone.Pose;
        var d = target - pose.Position;
        var horizontal = Math.Sqrt(d.X * d.X + d.Y * d.Y);
        if (horizontal < 1e-9 && Math.Abs(d.Z) < 1e-9)
            return;
        Phone.MoveTo(pose with { HeadingDegrees = HeadingOf(d), PitchDegrees = Math.Atan2(d.Z, horizontal) * 180.0 / Math.PI });
    }

    /// <summary>Turns the heading toward a site point and holds the phone level.</summary>
    public void FaceToward(SiteVector target)
    {
        var pose = Phone.Pose;
        var d = target - pose.Position;
        var heading = d.X * d.X + d.Y * d.Y < 1e-18 ? pose.HeadingDegrees : HeadingOf(d);
        Phone.MoveTo(pose with { HeadingDegrees = heading, PitchDegrees = 0 });
        IsTilted = false;
    }

    public void HoldUpright()
    {
        Phone.MoveTo(Phone.Pose with { PitchDegrees = 0 });
        IsTilted = false;
    }

    /// <summary>Tips the phone forward (screen toward the sky) by <paramref name="forwardDegrees"/> from upright.</summary>
    public void Tilt(double forwardDegrees)
    {
        Phone.MoveTo(Phone.Pose with { PitchDegrees = -forwardDegrees });
        IsTilted = forwardDegrees != 0;
    }

    public void ToggleTilt()
    {
        if (IsTilted)
            HoldUpright();
        else
            Tilt(Settings.TiltDegrees);
    }

    /// <summary>Turns the phone a quarter turn, top to the left (landscape), or back to portrait; the screen follows.</summary>
    public void SetLandscape(bool landscape)
    {
        Phone.MoveTo(Phone.Pose with { RollDegrees = landscape ? 90 : 0 });
        Phone.ScreenOrientation = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    public void ToggleLandscape() => SetLandscape(!IsLandscape);

    /// <summary>Teleports to the next street spot, keeping how the phone is held.</summary>
    public void JumpToNextSpot()
    {
        var pose = Phone.Pose;
        Phone.Teleport(pose.WithPosition(Spots.After(pose.Position)));
    }

    public void TogglePause()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("Pausing needs a running engine host.");
        host.Pause(!host.IsPaused);
    }

    /// <summary>Does a one-shot action as if its key was pressed; held actions (walking) are not one-shot.</summary>
    public void Perform(PhoneAction action)
    {
        switch (action)
        {
            case PhoneAction.ToggleTilt: ToggleTilt(); break;
            case PhoneAction.ToggleLandscape: ToggleLandscape(); break;
            case PhoneAction.JumpToNextSpot: JumpToNextSpot(); break;
            case PhoneAction.TogglePause: TogglePause(); break;
            case PhoneAction.ToggleRegistration: RegistrationToggled?.Invoke(); break;
            default: throw new ArgumentException($"{action} is held, not pressed once.", nameof(action));
        }
    }

    // --- per frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        if (_phone is null || Input is not { } input)
            return;
        Look(input);
        if (TextFieldHasKeyboard())
            return;
        foreach (var binding in PhoneKeyBindings.All)
        {
            if (!binding.Action.IsHeldAction() && input.WasPressed(binding.Key))
                Perform(binding.Action);
        }
        Walk(input, Time.deltaTime);
    }

    private void Look(IPhoneInput input)
    {
        if (!input.RightButtonHeld)
            return;
        var delta = input.MouseDelta;
        // Mouse right turns right; mouse up looks up.
        Turn(delta.x * Settings.LookDegreesPerPixel, delta.y * Settings.LookDegreesPerPixel);
    }

    private void Walk(IPhoneInput input, float deltaTime)
    {
        double forward = Axis(input, PhoneAction.WalkForward, PhoneAction.WalkBack);
        double right = Axis(input, PhoneAction.WalkRight, PhoneAction.WalkLeft);
        double up = Axis(input, PhoneAction.MoveUp, PhoneAction.MoveDown);
        var speedFactor = Held(input, PhoneAction.Faster) ? Settings.FastFactor : 1.0;
        var length = Math.Sqrt(forward * forward + right * right);
        if (length > 1)
        {
            // Diagonal walking is no faster than straight.
            forward /= length;
            right /= length;
        }
        var walk = Settings.WalkingSpeed * speedFactor * deltaTime;
        var stepForward = forward * walk + input.WheelDelta * Settings.WheelStepMetres;
        var stepRight = right * walk;
        var stepUp = up * Settings.VerticalSpeed * speedFactor * deltaTime;
        if (stepForward == 0 && stepRight == 0 && stepUp == 0)
            return;
        var heading = Phone.Pose.HeadingDegrees * Math.PI / 180.0;
        var (sin, cos) = Math.SinCos(heading);
        // Heading is clockwise from north (+Y): forward is (sin, cos), right is (cos, −sin).
        MoveBy(new SiteVector(sin * stepForward + cos * stepRight, cos * stepForward - sin * stepRight, stepUp));
    }

    private static int Axis(IPhoneInput input, PhoneAction positive, PhoneAction negative)
        => (Held(input, positive) ? 1 : 0) - (Held(input, negative) ? 1 : 0);

    private static bool Held(IPhoneInput input, PhoneAction action)
    {
        foreach (var key in PhoneKeyBindings.KeysFor(action))
        {
            if (input.IsHeld(key))
                return true;
        }
        return false;
    }

    /// <summary>While a text field is being edited, the keys type text instead of moving the phone.</summary>
    private static bool TextFieldHasKeyboard()
        => EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    private static double HeadingOf(SiteVector d)
    {
        var degrees = Math.Atan2(d.X, d.Y) * 180.0 / Math.PI;
        return degrees < 0 ? degrees + 360.0 : degrees;
    }
}
