/*
 * Checks the gravity vector a pose gives in the phone's own axes, with x toward the right edge, y
 * toward the top and z out of the screen, and the gyroscope and orientation readings of Phone.
 * Turning about the vertical must not change gravity, so the headings are arbitrary.
 */
using Device.Phone;
using Quolm.Platform.Device;
using Site;

namespace Device.Tests.Phone;

public class PhoneGravityTests
{
    private static readonly SiteVector Eye = new(1, 2, 1.5);

    [Theory]
    [InlineData(0, 0, 0, -1, 0)]        // upright portrait: gravity along −y
    [InlineData(90, 0, -1, 0, 0)]       // top to the left: the right edge is up, gravity along −x
    [InlineData(-90, 0, 1, 0, 0)]
    [InlineData(180, 0, 0, 1, 0)]
    [InlineData(0, -89, 0, -0.0175, -0.9998)] // looking (almost) straight down: lying face up
    [InlineData(0, 89, 0, -0.0175, 0.9998)]
    public void Gravity_follows_roll_and_pitch(double roll, double pitch, double gx, double gy, double gz)
    {
        // The cases fit x = −cos(pitch)·sin(roll), y = −cos(pitch)·cos(roll), z = sin(pitch).
        // Pitch −89 with roll 0 gives y = −0.0175 and z = −0.9998.
        var g = PhoneGravity.Of(new PhonePose(Eye, 37, pitch, roll));
        Assert.Equal(gx, g.x, 2);
        Assert.Equal(gy, g.y, 2);
        Assert.Equal(gz, g.z, 2);
    }

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(-30, -0.5)]   // tilted forward: the screen turns to the sky
    [InlineData(30, 0.5)]
    [InlineData(-23, -0.3907)]
    public void Screen_normal_component_is_the_sine_of_the_pitch_whatever_the_heading_and_roll(double pitch, double expectedZ)
    {
        // Crosses three headings with five rolls, 15 poses for each pitch.
        foreach (var heading in new[] { 0.0, 90, 213 })
            foreach (var roll in new[] { 0.0, 90, -90, 180, 12 })
                Assert.Equal(expectedZ, PhoneGravity.Of(new PhonePose(Eye, heading, pitch, roll)).z, 3);
    }

    [Fact]
    public void Gravity_is_a_unit_vector()
    {
        var g = PhoneGravity.Of(new PhonePose(Eye, 123, -41, 67));
        Assert.Equal(1.0, Math.Sqrt(g.x * g.x + g.y * g.y + g.z * g.z), 5);
    }

    [Fact]
    public void Phone_without_gyroscope_reports_it_disabled_with_zero_gravity()
    {
        // With a gyroscope, pitch −30 would give z = −0.5, so the zero comes from the setting and
        // not from the pose.
        var phone = new Device.Phone.Phone(new PhoneSettings { HasGyroscope = false }, new PhonePose(Eye, 0, -30, 0));
        Assert.False(phone.gyroEnabled);
        Assert.Equal(0f, phone.gravity.z);
    }

    [Theory]
    [InlineData(0, 0, DeviceOrientation.Portrait)]
    [InlineData(40, 0, DeviceOrientation.Portrait)]
    [InlineData(50, 0, DeviceOrientation.LandscapeLeft)]
    [InlineData(90, 20, DeviceOrientation.LandscapeLeft)]
    [InlineData(-90, 0, DeviceOrientation.LandscapeRight)]
    [InlineData(180, 0, DeviceOrientation.PortraitUpsideDown)]
    [InlineData(0, -70, DeviceOrientation.FaceUp)]
    [InlineData(0, -60, DeviceOrientation.Portrait)]
    [InlineData(90, 70, DeviceOrientation.FaceDown)]
    public void Device_orientation_comes_from_roll_unless_the_phone_lies_flat(double roll, double pitch, DeviceOrientation expected)
    {
        // Portrait gives way to landscape between rolls 40 and 50, and to face up between pitches
        // −60 and −70. Lying flat outranks roll: roll 90 reads LandscapeLeft at pitch 20 but
        // FaceDown at pitch 70.
        var phone = new Device.Phone.Phone(new PhoneSettings(), new PhonePose(Eye, 10, pitch, roll));
        Assert.Equal(expected, phone.deviceOrientation);
    }
}
