/*
 * Checks how PhoneCameraGeometry turns a phone pose into a sensor pose, an upright view pose and
 * an engine rotation. Site vectors have x to the east, y to the north and z up, with the heading
 * counted clockwise from north, while the engine world has y up. The sensor pose depends on the
 * phone alone; the view also takes the screen orientation.
 */
using Device.Phone;
using Engine;
using Site;

namespace Device.Tests.Phone;

public class PhoneCameraGeometryTests
{
    private static readonly SiteVector Eye = new(0, 0, 1.5);
    private static readonly SiteVector Up = new(0, 0, 1);

    /// <summary>
    /// Six decimals absorb the tiny remainders that sines and cosines of right angles leave.
    /// </summary>
    private static void AssertClose(SiteVector expected, SiteVector actual)
    {
        Assert.Equal(expected.X, actual.X, 6);
        Assert.Equal(expected.Y, actual.Y, 6);
        Assert.Equal(expected.Z, actual.Z, 6);
    }

    [Fact]
    public void Camera_looks_along_the_heading()
    {
        var pose = PhoneCameraGeometry.SensorPose(new PhonePose(Eye, 90, 0, 0));
        AssertClose(new SiteVector(1, 0, 0), pose.Forward);
        AssertClose(Eye, pose.Center);
    }

    [Fact]
    public void In_portrait_the_sensor_rows_point_left_so_the_sky_is_in_the_first_columns()
    {
        var sensor = PhoneCameraGeometry.SensorPose(new PhonePose(Eye, 0, 0, 0));
        AssertClose(-Up, sensor.Right);                   // columns grow downward in the street
        AssertClose(new SiteVector(-1, 0, 0), sensor.Down); // rows grow toward the west, the visitor's left
    }

    [Fact]
    public void Held_in_landscape_with_the_top_to_the_left_the_sensor_is_upright()
    {
        // Roll 90 turns the phone's left edge downward, so the sensor rows that pointed left in
        // portrait now point down. The picture needs no further turn, hence the equal R of sensor
        // and view.
        var phone = new PhonePose(Eye, 0, 0, 90);
        var sensor = PhoneCameraGeometry.SensorPose(phone);
        AssertClose(-Up, sensor.Down);
        AssertClose(new SiteVector(1, 0, 0), sensor.Right);
        var view = PhoneCameraGeometry.ViewPose(phone, ScreenOrientation.LandscapeLeft);
        Assert.Equal(sensor.R, view.R);
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 0)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 180)]
    [InlineData(ScreenOrientation.LandscapeLeft, 90)]
    [InlineData(ScreenOrientation.LandscapeRight, -90)]
    public void The_screen_picture_is_upright_when_the_phone_is_held_the_screen_way(ScreenOrientation screen, double roll)
    {
        // Each screen orientation is paired with the roll that cancels it, for example
        // LandscapeRight with −90, so down in the view is down in the site.
        var view = PhoneCameraGeometry.ViewPose(new PhonePose(Eye, 30, 0, roll), screen);
        AssertClose(-Up, view.Down);
        var rotation = PhoneCameraGeometry.ViewRotationWorld(new PhonePose(Eye, 30, 0, roll), screen);
        var worldUp = rotation * Engine.Mathematics.Vector3.up;
        Assert.Equal(1f, worldUp.y, 4);
    }

    [Fact]
    public void World_rotation_turns_the_engine_camera_forward_onto_the_viewing_direction()
    {
        // Expected forward is (cos 20°, −sin 20°, 0), about (0.940, −0.342, 0).
        var rotation = PhoneCameraGeometry.ViewRotationWorld(new PhonePose(Eye, 90, -20, 0), ScreenOrientation.Portrait);
        var forward = rotation * Engine.Mathematics.Vector3.forward;
        // Site east is world +x; looking 20° down.
        Assert.Equal(Math.Cos(20 * Math.PI / 180), forward.x, 4);
        Assert.Equal(-Math.Sin(20 * Math.PI / 180), forward.y, 4);
        Assert.Equal(0, forward.z, 4);
    }
}
