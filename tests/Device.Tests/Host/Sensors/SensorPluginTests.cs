/*
 * Checks the gravity and magnetic answers of the Java sensor class against values worked out by
 * hand for known phone poses. A fixture comes first, then StartedSensors, and Parse splits the
 * text into a validity flag and three axis values. In the phone's axes x points to the right edge,
 * y to the top edge and z out of the screen. No engine frame is stepped, so an answer has to
 * follow the phone's current pose directly.
 */
using System.Globalization;
using Device.Phone;
using Quolm.Platform.Java;
using Site;

namespace Device.Tests.Host.Sensors;

public class SensorPluginTests
{
    private const double G = 9.80665;
    private static readonly double Cos30 = Math.Cos(Math.PI / 6), Sin30 = 0.5;

    /// <summary>
    /// Returns the object already started, and the caller disposes it. The fixtures here preset no
    /// permission, so start must work without one.
    /// </summary>
    private static AndroidJavaObject StartedSensors()
    {
        using var activity = HostFixture.CurrentActivity();
        using var context = activity.Call<AndroidJavaObject>("getApplicationContext")!;
        var sensors = new AndroidJavaObject("com.plenar.sensormanager.SensorManager", context);
        sensors.Call("start");
        return sensors;
    }

    /// <summary>
    /// Insists on the flag "1" before reading the axes, so the all-zero answer of stopped sensors
    /// fails here and is not taken for a measurement.
    /// </summary>
    private static double[] Parse(string text)
    {
        var fields = text.Split(',');
        Assert.Equal(4, fields.Length);
        Assert.Equal("1", fields[0]);
        return fields.Skip(1).Select(f => double.Parse(f, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>
    /// With a pitch of -30 the upward pull splits into 9.80665 × cos 30° ≈ 8.493 along y and
    /// 9.80665 × 0.5 ≈ 4.903 along z.
    /// </summary>
    public static TheoryData<double, double, double, double, double, double> GravityCases => new()
    {
        // heading, pitch, roll → gravity x, y, z (m/s², pointing up as an accelerometer at rest feels it)
        { 0, 0, 0, 0, G, 0 },                        // upright portrait facing north
        { 137, 0, 0, 0, G, 0 },                      // heading does not change gravity
        { 0, -30, 0, 0, G * Cos30, G * Sin30 },      // tilted forward, screen toward the sky
        { 0, 30, 0, 0, G * Cos30, -G * Sin30 },      // camera looking up
        { 0, 0, 90, G, 0, 0 },                       // landscape, top to the left: the right edge points up
        { 0, -89, 0, 0, G * Math.Cos(89 * Math.PI / 180), G * Math.Sin(89 * Math.PI / 180) }, // almost face up
    };

    [Theory]
    [MemberData(nameof(GravityCases))]
    public void Gravity_follows_the_pose_in_the_phone_axes(double heading, double pitch, double roll, double x, double y, double z)
    {
        using var fixture = new HostFixture();
        fixture.Phone.MoveTo(new PhonePose(new SiteVector(0, 0, 1.5), heading, pitch, roll));
        using var sensors = StartedSensors();

        var g = Parse(sensors.Call<string>("getGravity")!);

        Assert.Equal(x, g[0], 4);
        Assert.Equal(y, g[1], 4);
        Assert.Equal(z, g[2], 4);
    }

    /// <summary>
    /// Each axis takes the part of the field that lies along it. Facing east, x points south and
    /// reads -33, y points up and reads -35, and z points west, where the field has no part.
    /// </summary>
    public static TheoryData<double, double, double, double> MagneticCases => new()
    {
        // heading → field x, y, z (µT) of the upright phone; east-north-up field (0, 33, −35)
        { 0, 0, -35, -33 },    // facing north: the screen faces south, away from the horizontal field
        { 90, -33, -35, 0 },   // facing east: the phone's right edge points south
        { 180, 0, -35, 33 },
    };

    [Theory]
    [MemberData(nameof(MagneticCases))]
    public void The_magnetic_field_is_the_Shanghai_field_turned_into_the_phone_axes(double heading, double x, double y, double z)
    {
        using var fixture = new HostFixture();
        fixture.Phone.MoveTo(new PhonePose(new SiteVector(5, 5, 1.5), heading));
        using var sensors = StartedSensors();

        var m = Parse(sensors.Call<string>("getMagnetic")!);

        Assert.Equal(x, m[0], 4);
        Assert.Equal(y, m[1], 4);
        Assert.Equal(z, m[2], 4);
    }

    /// <summary>
    /// Turning a vector keeps its length, so each pose must give √(33² + 35²) ≈ 48.104, whatever
    /// the single axes read.
    /// </summary>
    [Fact]
    public void The_field_strength_is_the_same_however_the_phone_is_held()
    {
        using var fixture = new HostFixture();
        using var sensors = StartedSensors();
        var expected = Math.Sqrt(33 * 33 + 35 * 35);

        foreach (var (h, p, r) in new[] { (10.0, -20.0, 5.0), (250.0, 40.0, -70.0), (90.0, -85.0, 180.0) })
        {
            // The phone moves after the sensors were started, so a pose remembered from start
            // would not do.
            fixture.Phone.MoveTo(new PhonePose(new SiteVector(0, 0, 1.5), h, p, r));
            var m = Parse(sensors.Call<string>("getMagnetic")!);
            Assert.Equal(expected, Math.Sqrt(m.Sum(v => v * v)), 3);
        }
    }

    [Fact]
    public void Stopped_sensors_answer_the_invalid_flag()
    {
        using var fixture = new HostFixture();
        using var sensors = StartedSensors();
        sensors.Call("stop");

        // Compared as text, since Parse would reject the flag "0".
        Assert.Equal("0,0,0,0", sensors.Call<string>("getGravity"));
        Assert.Equal("0,0,0,0", sensors.Call<string>("getMagnetic"));
    }

    [Fact]
    public void Texts_use_a_point_whatever_the_thread_culture()
    {
        using var fixture = new HostFixture();
        fixture.Phone.MoveTo(new PhonePose(new SiteVector(0, 0, 1.5), 0, -30, 0));
        using var sensors = StartedSensors();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German numbers use a decimal comma, which would also split the fields and give more
            // than four parts.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var text = sensors.Call<string>("getGravity")!;
            Assert.Equal(4, text.Split(',').Length);
            Assert.Contains('.', text);
        }
        finally
        {
            // The culture belongs to the thread, which may run other tests afterwards, so it is
            // restored even when an assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
