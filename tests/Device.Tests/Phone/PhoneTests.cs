/*
 * Checks the pose, events and screen orientation of Phone, and how PhoneSettings is read from
 * deployment values. A pose changes in two ways that must stay distinct: MoveTo raises Moved and
 * leaves JumpCount alone, while Teleport raises Jumped and counts. The settings tests need no
 * Phone; FromDeployment either returns complete settings or throws an error that names the key and
 * value.
 */
using Device.Phone;
using Engine;
using Deployment;
using Site;

namespace Device.Tests.Phone;

public class PhoneTests
{
    private static readonly PhonePose Start = new(new SiteVector(0, 0, 1.5), 0);

    [Fact]
    public void Teleport_raises_a_jump_with_both_poses_and_counts_it()
    {
        var phone = new Device.Phone.Phone(new PhoneSettings(), Start);
        var jumps = new List<PhoneJump>();
        var moves = 0;
        // Both events are watched, so the test also shows that a teleport is not reported a second
        // time as a move.
        phone.Jumped += jumps.Add;
        phone.Moved += (_, _) => moves++;
        var far = new PhonePose(new SiteVector(30, 40, 1.5), 180);

        phone.Teleport(far);

        var jump = Assert.Single(jumps);
        Assert.Equal(Start, jump.From);
        Assert.Equal(far, jump.To);
        Assert.Equal(1, phone.JumpCount);
        Assert.Equal(0, moves);
    }

    [Fact]
    public void Moving_is_not_a_jump()
    {
        var phone = new Device.Phone.Phone(new PhoneSettings(), Start);
        // Both stay null unless Moved fires, so the checks below also prove that the event was
        // raised, old pose first and new pose second.
        PhonePose? from = null, to = null;
        phone.Moved += (a, b) => (from, to) = (a, b);
        phone.MoveTo(Start.WithPosition(new SiteVector(0, 0.5, 1.5)));
        Assert.Equal(Start, from);
        Assert.Equal(0.5, to!.Value.Position.Y);
        Assert.Equal(0, phone.JumpCount);
    }

    [Fact]
    public void Poses_are_normalized_and_non_finite_ones_refused()
    {
        var phone = new Device.Phone.Phone(new PhoneSettings(), Start);
        // Heading −90 wraps to 270, pitch 120 is clamped to the maximum and roll 270 wraps to −90,
        // so heading is kept unsigned and roll signed.
        phone.MoveTo(new PhonePose(Start.Position, -90, 120, 270));
        Assert.Equal(270, phone.Pose.HeadingDegrees);
        Assert.Equal(PhonePose.MaxPitchDegrees, phone.Pose.PitchDegrees);
        Assert.Equal(-90, phone.Pose.RollDegrees);
        // The NaN pose is refused before anything is counted, which the JumpCount of 0 confirms.
        Assert.Throws<ArgumentException>(() => phone.Teleport(new PhonePose(new SiteVector(double.NaN, 0, 0), 0)));
        Assert.Equal(0, phone.JumpCount);
    }

    [Fact]
    public void Screen_orientation_change_is_announced_once_and_auto_rotation_refused()
    {
        var phone = new Device.Phone.Phone();
        var seen = new List<ScreenOrientation>();
        phone.ScreenOrientationChanged += seen.Add;
        phone.ScreenOrientation = ScreenOrientation.LandscapeLeft;
        // Assigning the value already held must raise nothing, so listeners can take each event as
        // a real change.
        phone.ScreenOrientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal([ScreenOrientation.LandscapeLeft], seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => phone.ScreenOrientation = ScreenOrientation.AutoRotation);
    }

    [Fact]
    public void Settings_come_from_deployment_keys_with_a_vendor_engine_model_by_default()
    {
        var defaults = PhoneSettings.FromDeployment(DeploymentSettings.FromValues(new Dictionary<string, string>()));
        Assert.StartsWith("HUAWEI", defaults.DeviceModel);
        Assert.Equal(ScreenOrientation.Portrait, defaults.ScreenOrientation);

        var set = PhoneSettings.FromDeployment(DeploymentSettings.FromValues(new Dictionary<string, string>
        {
            ["DeviceModel"] = "Pixel 8",
            ["DeviceName"] = "test phone",
            ["DeviceUniqueId"] = "0123456789abcdef0123456789abcdef",
            ["ScreenOrientation"] = "landscapeleft",
            ["PhoneHasGyroscope"] = "false",
        }));
        // Comparing whole objects covers the properties left at their defaults too, and relies on
        // PhoneSettings comparing by value. The lower-case landscapeleft shows that enum names are
        // matched without regard to case.
        Assert.Equal(new PhoneSettings
        {
            DeviceModel = "Pixel 8", DeviceName = "test phone", DeviceUniqueId = "0123456789abcdef0123456789abcdef",
            ScreenOrientation = ScreenOrientation.LandscapeLeft, HasGyroscope = false,
        }, set);
    }

    [Theory]
    [InlineData("ScreenOrientation", "AutoRotation")]
    [InlineData("ScreenOrientation", "sideways")]
    [InlineData("PhoneHasGyroscope", "maybe")]
    public void Bad_settings_are_refused_with_the_key_and_value_named(string key, string value)
    {
        // AutoRotation is a real enum member, yet it is refused like the unknown word sideways, in
        // line with the ScreenOrientation setter.
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { [key] = value });
        var error = Assert.Throws<SettingsException>(() => PhoneSettings.FromDeployment(settings));
        Assert.StartsWith($"Setting {key} = \"{value}\"", error.Message);
    }

    [Theory]
    [InlineData("yes", true)]
    [InlineData("0", false)]
    public void Booleans_follow_the_one_rule_of_every_setting(string text, bool expected)
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { [PhoneSettings.HasGyroscopeKey] = text });

        Assert.Equal(expected, PhoneSettings.FromDeployment(settings).HasGyroscope);
    }
}
