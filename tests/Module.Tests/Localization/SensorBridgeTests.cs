/*
 * Checks the bridges that fetch position, gravity, magnetic field and beacon readings from Java
 * plug-ins. HostedPhone sets up the world behind them: temporary folders, an engine on a virtual
 * clock, a movable phone, and a SimulatedHost whose plug-ins are in use until the scope is
 * disposed. Tests change the phone or the host, step the virtual clock so that started tasks move
 * on, and then look at readings, flags and captured log lines. Tests of a missing plug-in use an
 * empty JavaClassRegistry instead, and those of parsing and thresholds call static methods
 * directly.
 */
using System.Globalization;
using Device.Host;
using Device.Phone;
using Engine;
using Deployment;
using Engine.Timing;
using Quolm.Platform.Java;
using Quolm.XRSession;
using Site;
using PhoneModel = Device.Phone.Phone;

namespace Module.Tests.Localization;

/// <summary>A headless engine on a virtual clock, a phone in the default site and the simulated host's plug-ins, on temporary folders.</summary>
internal sealed class HostedPhone : IDisposable
{
    /// <summary>
    /// Loaded on first use and shared by every HostedPhone, so a test that altered it would affect
    /// the others.
    /// </summary>
    private static readonly Lazy<SiteDefinition> s_site = new(SiteDefinition.LoadDefault);
    private readonly string _root = Directory.CreateTempSubdirectory("sensor-bridge-test-").FullName;
    private readonly IDisposable _folders;
    private readonly IDisposable _scope;

    /// <summary>
    /// The order matters: storage is redirected before the engine and host exist, the host needs
    /// both engine and phone, and the task component is created once the engine is there. Without
    /// arguments the phone stands at (0, 20), 1.5 m up, with no settings given.
    /// </summary>
    public HostedPhone(Dictionary<string, string>? settings = null, PhonePose? pose = null)
    {
        _folders = StoragePaths.OverrideUnder(_root);
        Engine = EngineHost.CreateHeadless(new VirtualClock());
        Phone = new PhoneModel(new PhoneSettings(), pose ?? new PhonePose(new SiteVector(0, 20, 1.5), 0));
        Host = SimulatedHost.Create(Engine, Phone, s_site.Value, DeploymentSettings.FromValues(settings ?? new Dictionary<string, string>()));
        _scope = Host.Use();
        Tasks = new SceneObject("Task host").AddComponent<TaskHost>();
    }

    /// <summary>
    /// Settings with location and camera granted and a GPS accuracy of 0, which lets tests compare
    /// positions to nine decimals. Pairs in more are written through the indexer, so a repeated key
    /// replaces the earlier value instead of throwing.
    /// </summary>
    public static Dictionary<string, string> Granted(params (string Key, string Value)[] more)
    {
        var settings = new Dictionary<string, string> { ["Permissions"] = "location:grant,camera:grant", ["GpsAccuracy"] = "0" };
        foreach (var (key, value) in more)
            settings[key] = value;
        return settings;
    }

    public static SiteDefinition Site => s_site.Value;

    public EngineHost Engine { get; }

    public PhoneModel Phone { get; }

    public SimulatedHost Host { get; }

    public TaskHost Tasks { get; }

    /// <summary>
    /// Takes things down in the reverse order of the constructor, so the folder override ends only
    /// after host and engine have finished with their files.
    /// </summary>
    public void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
        Engine.Dispose();
        _folders.Dispose();
        // Deleting is a courtesy at the end: a file still held open leaves a temporary folder
        // behind but does not fail the test.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Empty because it only lends the inherited StartTask to the tests, which need a component to
    /// run routines such as GPSLocation.Start.
    /// </summary>
    public sealed class TaskHost : Behaviour
    {
    }
}

/// <summary>
/// Covers the two waits inside GPSLocation.Start, first for the location provider and then for the
/// permission, and the reading of the plug-in's comma-separated answer.
/// </summary>
public sealed class GPSLocationTests
{
    [Fact]
    public void A_started_bridge_reads_the_phone_position_from_the_plug_in()
    {
        using var phone = new HostedPhone(HostedPhone.Granted(("GpsGroundAltitude", "4")), new PhonePose(new SiteVector(30, -40, 1.5), 0));
        var gps = new GPSLocation();
        Assert.True(gps.IsGPSServiceReady());

        // With provider and permission both there, Start gets through without waiting, so the
        // readings below need no clock step.
        phone.Tasks.StartTask(gps.Start());
        var info = gps.GetGPSInfo();

        // The height given here is 0 because only longitude and latitude are compared with it.
        var truth = HostedPhone.Site.Geo.ToGeo(new SiteVector(30, -40, 0));
        Assert.True(gps.IsStarted);
        Assert.True(info.state);
        Assert.Equal(truth.Longitude, info.longitude, 9);
        Assert.Equal(truth.Latitude, info.latitude, 9);
        // The ground altitude of 4 from the settings plus the phone's 1.5 m above it.
        Assert.Equal(5.5, info.altitude, 9);
        // Later calls hand out the same object, so a caller who wants to keep a reading has to
        // copy its values.
        Assert.Same(info, gps.GetGPSInfo());
    }

    [Fact]
    public void With_the_provider_off_the_start_waits_in_five_second_steps_without_limit()
    {
        using var phone = new HostedPhone(HostedPhone.Granted(("GpsProviderEnabled", "false")));
        var gps = new GPSLocation();
        phone.Tasks.StartTask(gps.Start());

        // Sixty seconds are twelve waits of five, and the bridge is still neither started nor
        // given up.
        phone.Engine.StepSeconds(60);
        Assert.False(gps.IsGPSServiceReady());
        Assert.False(gps.IsStarted);
        Assert.False(gps.GetGPSInfo().state);

        phone.Host.Gps.ProviderEnabled = true;
        // A little over one full wait, so the next provider check falls inside it wherever the
        // current wait began.
        phone.Engine.StepSeconds(5.5);
        Assert.True(gps.IsStarted);
        Assert.True(gps.GetGPSInfo().state);
    }

    /// <summary>
    /// The permission check is passed in as a function, so the test can switch the answer while the
    /// start is waiting.
    /// </summary>
    [Fact]
    public void A_permission_granted_within_the_twenty_waits_starts_the_plug_in()
    {
        using var phone = new HostedPhone(HostedPhone.Granted());
        var granted = false;
        var gps = new GPSLocation(() => granted);
        phone.Tasks.StartTask(gps.Start());

        // Stops between two of the one-second checks. IsStarted is already true while the
        // permission is pending, so it does not mean that positions are available.
        phone.Engine.StepSeconds(7.5);
        Assert.True(gps.IsStarted);
        Assert.False(gps.GetGPSInfo().state);
        granted = true;
        phone.Engine.StepSeconds(1.0);
        Assert.True(gps.GetGPSInfo().state);
    }

    [Fact]
    public void Without_the_permission_the_start_times_out_after_twenty_waits_and_the_plug_in_never_starts()
    {
        using var capture = Log.Capture();
        using var phone = new HostedPhone(new Dictionary<string, string> { ["Permissions"] = "location:deny" });
        var gps = new GPSLocation();
        phone.Tasks.StartTask(gps.Start());

        // Half a second before the twentieth wait ends; the next step of one second takes the
        // clock past it. Stopping between whole seconds keeps the result independent of the exact
        // frame of the check.
        phone.Engine.StepSeconds(19.5);
        Assert.False(capture.Contains("Check permission Timed out"));
        phone.Engine.StepSeconds(1.0);
        Assert.True(capture.Contains("Check permission Timed out"));
        Assert.True(gps.IsStarted, "the bridge stays marked started");
        Assert.False(gps.GetGPSInfo().state);

        // A start that is done returns at once.
        phone.Tasks.StartTask(gps.Start());
        // Longer than a complete round of twenty waits, so a start that ran again would have
        // logged a second time-out by now.
        phone.Engine.StepSeconds(25);
        Assert.Single(capture.Lines, l => l.Contains("Check permission Timed out"));
    }

    /// <summary>
    /// Stop clears the started mark. Without that, the second Start would return at once as one
    /// already done, and the plug-in would stay off.
    /// </summary>
    [Fact]
    public void A_stopped_bridge_reads_no_position_and_a_new_start_waits_again()
    {
        using var phone = new HostedPhone(HostedPhone.Granted());
        var gps = new GPSLocation();
        phone.Tasks.StartTask(gps.Start());
        Assert.True(gps.GetGPSInfo().state);

        gps.Stop();
        Assert.False(gps.IsStarted);
        Assert.False(gps.GetGPSInfo().state);

        phone.Tasks.StartTask(gps.Start());
        Assert.True(gps.GetGPSInfo().state);
    }

    [Fact]
    public void Without_the_host_plug_in_every_call_is_logged_and_nothing_is_called_for_a_bridge_never_started()
    {
        using var capture = Log.Capture(LogLevel.Warning);
        // An empty registry stands for a host without plug-ins: class lookups fail, and the bridge
        // is expected to log the failure and go on.
        using var empty = JavaClassRegistry.Use(new JavaClassRegistry());
        var gps = new GPSLocation(() => true);

        // Nothing was started, so Stop has to return before touching the plug-in; otherwise a
        // failure would be logged here.
        gps.Stop();
        Assert.DoesNotContain(capture.Lines, l => l.Contains("Exception during stop gps"));
        Assert.False(gps.IsGPSServiceReady());
        Assert.False(gps.GetGPSInfo().state);
        Assert.Contains(capture.Lines, l => l.Contains("Exception during create gps: "));
        Assert.Contains(capture.Lines, l => l.Contains("Exception during get gps: "));
    }

    /// <summary>
    /// The first field is a flag where 0 is false and other numbers, such as 3, are true. The rest
    /// are plain numbers, and exponents are allowed: 1e2 is read as 100.
    /// </summary>
    public static TheoryData<string, bool, double[]> Answers() => new()
    {
        { "1,116.1,36.2,150.0,8.5", true, [116.1, 36.2, 150.0, 8.5] },
        { "0,0,0,0,0", false, [0, 0, 0, 0] },
        { "3,1e2,-2.5,0,1", true, [100, -2.5, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_five_fields_are_flag_longitude_latitude_altitude_accuracy(string text, bool state, double[] numbers)
    {
        var info = new GPSInfo();
        GPSLocation.ReadFields(text, info);
        Assert.Equal(state, info.state);
        Assert.Equal(numbers, new[] { info.longitude, info.latitude, info.altitude, info.accuracy });
    }

    /// <summary>
    /// Fields are stored one after the other as they are read. For "1,116.1,north,150,8" the
    /// longitude becomes 116.1, then "north" throws, and latitude and altitude keep 9 and 7. A
    /// caller that catches the exception may therefore hold a mixture of new and old values.
    /// </summary>
    [Theory]
    [InlineData("1,116.1,36.2", 116.1, 36.2, 7.0)]
    [InlineData("1,116.1,north,150,8", 116.1, 9.0, 7.0)]
    [InlineData("", 9.0, 9.0, 7.0)]
    public void A_broken_answer_keeps_what_was_read_before_the_failure(string text, double longitude, double latitude, double altitude)
    {
        var info = new GPSInfo { longitude = 9, latitude = 9, altitude = 7 };
        Assert.Throws<FormatException>(() => GPSLocation.ReadFields(text, info));
        Assert.Equal((longitude, latitude, altitude), (info.longitude, info.latitude, info.altitude));
    }
}

/// <summary>
/// Covers the gravity and magnetic readings. Both are null unless the bridge is started, and an
/// array afterwards.
/// </summary>
public sealed class SensorManagerTests
{
    [Fact]
    public void A_started_bridge_reads_gravity_and_the_magnetic_field_from_the_plug_in()
    {
        using var phone = new HostedPhone(HostedPhone.Granted());
        var sensors = new SensorManager();
        Assert.Null(sensors.GetGravity());
        Assert.Null(sensors.getMagnetic());

        sensors.StartSensor();
        var gravity = sensors.GetGravity()!;
        var magnetic = sensors.getMagnetic()!;

        // Upright portrait: the accelerometer feels 9.81 m/s² along the phone's y.
        Assert.Equal(0, gravity[0], 2);
        Assert.Equal(9.81, gravity[1], 2);
        Assert.Equal(0, gravity[2], 2);
        // Checks only the length of the field vector, so the test does not depend on how the field
        // is split over the phone's axes.
        Assert.InRange(Math.Sqrt(magnetic.Sum(v => v * v)), 40, 60);
        // The array is reused between calls, so a reading that must last has to be copied.
        Assert.Same(gravity, sensors.GetGravity());
    }

    /// <summary>
    /// The new pose shows without a clock step, because the reading is taken when it is asked for.
    /// At 30° the expected value is 9.81 × 0.5 = 4.905.
    /// </summary>
    [Fact]
    public void The_reading_follows_the_phone_and_stops_with_the_bridge()
    {
        using var phone = new HostedPhone(HostedPhone.Granted());
        var sensors = new SensorManager();
        sensors.StartSensor();
        phone.Phone.MoveTo(new PhonePose(new SiteVector(0, 20, 1.5), 0, -30, 0));

        var gravity = sensors.GetGravity()!;
        // The accelerometer feels the reaction to gravity: a phone tilted back 30° reads +9.81 × sin 30° out of the screen.
        Assert.Equal(9.81 * Math.Sin(30 * Math.PI / 180), gravity[2], 1);

        sensors.StopSensor();
        Assert.Null(sensors.GetGravity());
        sensors.StartSensor();
        Assert.NotNull(sensors.GetGravity());
    }

    [Fact]
    public void Without_the_plug_in_a_stop_of_a_bridge_never_started_calls_nothing_and_a_start_is_logged()
    {
        using var capture = Log.Capture(LogLevel.Warning);
        using var empty = JavaClassRegistry.Use(new JavaClassRegistry());
        var sensors = new SensorManager();

        sensors.StopSensor();
        Assert.DoesNotContain(capture.Lines, l => l.Contains("Exception during stop sensor"));
        // The failure is logged, yet the bridge counts as started from here on. That is why
        // GetGravity next returns its array of zeros and not null.
        sensors.StartSensor();
        Assert.Contains(capture.Lines, l => l.Contains("Exception during start sensor: "));
        // A failed read leaves the array as it was.
        Assert.Equal(new double[3], sensors.GetGravity());
        Assert.Contains(capture.Lines, l => l.Contains("Exception during get gravity: "));
    }

    /// <summary>
    /// A flag of 0 makes the method return false and leaves the array alone, even though 1, 2 and 3
    /// could be read. Other values, -1 included, mean a valid reading.
    /// </summary>
    [Theory]
    [InlineData("0,1,2,3", false, 0, 0, 0)]
    [InlineData("1,0.1,9.7,0.3", true, 0.1, 9.7, 0.3)]
    [InlineData("-1,1,2,3", true, 1, 2, 3)]
    public void The_four_fields_are_flag_and_x_y_z(string text, bool valid, double x, double y, double z)
    {
        var values = new double[3];
        Assert.Equal(valid, SensorManager.ReadVector(text, values));
        Assert.Equal(new[] { x, y, z }, values);
    }

    /// <summary>
    /// Unlike the GPS fields, the vector is stored only once all four fields have been read. In
    /// "1,0.1,up,0.3" the 0.1 is fine, but the array still holds 4, 5 and 6 afterwards.
    /// </summary>
    [Theory]
    [InlineData("1,0.1,9.7")]
    [InlineData("1,0.1,up,0.3")]
    [InlineData("yes,1,2,3")]
    public void A_broken_answer_stores_nothing(string text)
    {
        double[] values = [4, 5, 6];
        Assert.Throws<FormatException>(() => SensorManager.ReadVector(text, values));
        Assert.Equal(new double[] { 4, 5, 6 }, values);
    }
}

/// <summary>
/// Covers the Bluetooth bridge, whose constructor already initializes the connector and, when the
/// radio is on, starts the scan.
/// </summary>
public sealed class BeaconManagerTests
{
    [Fact]
    public void With_bluetooth_on_the_bridge_scans_and_returns_the_connector_readings_unchanged()
    {
        using var phone = new HostedPhone(HostedPhone.Granted());
        var beacons = new BeaconManager("bcd38316-d3f8-6cf8-bdfa-e1aa80756603", "brisko");

        Assert.True(phone.Host.Bluetooth.IsInitialized);
        Assert.True(phone.Host.Bluetooth.IsScanning);
        var data = beacons.GetData();
        Assert.NotEmpty(data);
        // A reading is one line of five comma-separated fields with the signal strength in the
        // fourth. It is parsed with the invariant culture so that the machine's decimal separator
        // plays no part.
        Assert.All(data, reading =>
        {
            var fields = reading.Split(',');
            Assert.Equal(5, fields.Length);
            Assert.True(double.Parse(fields[3], CultureInfo.InvariantCulture) < 0, "RSSI in dBm");
        });
    }

    /// <summary>
    /// The constructor gets the radio switched on but leaves the scan to the caller: there are no
    /// readings until StartScan is called.
    /// </summary>
    [Fact]
    public void With_bluetooth_off_the_bridge_asks_to_switch_it_on_and_does_not_scan()
    {
        using var phone = new HostedPhone(HostedPhone.Granted((SimulatedHost.BluetoothOnKey, "false")));
        var beacons = new BeaconManager("bcd38316-d3f8-6cf8-bdfa-e1aa80756603", "brisko");

        Assert.True(phone.Host.Bluetooth.IsRadioOn);
        Assert.False(phone.Host.Bluetooth.IsScanning);
        Assert.Empty(beacons.GetData());
        Assert.True(beacons.IsOpen());
        beacons.StartScan();
        Assert.NotEmpty(beacons.GetData());
    }

    /// <summary>
    /// The constructor must not throw here. Callers get an empty list and a closed state, and the
    /// reason is found only in the log.
    /// </summary>
    [Fact]
    public void Without_the_connector_the_bridge_logs_and_has_no_readings()
    {
        using var capture = Log.Capture(LogLevel.Warning);
        using var empty = JavaClassRegistry.Use(new JavaClassRegistry());
        var beacons = new BeaconManager("u", "r");

        Assert.Empty(beacons.GetData());
        Assert.False(beacons.IsOpen());
        Assert.Contains(capture.Lines, l => l.Contains("Exception during initialize bluetooth: "));
    }
}

/// <summary>
/// Covers the check of whether the visitor is too far from the site. GPSManager.Instance is used in
/// each test only after HostedPhone has put its plug-ins in place.
/// </summary>
public sealed class GPSManagerTests
{
    /// <summary>
    /// The comparison is strict, so exactly 1000 is still near. NaN compares false with everything,
    /// so an unusable distance does not count as far.
    /// </summary>
    [Theory]
    [InlineData(999.9f, 1000.0, false)]
    [InlineData(1000f, 1000.0, false)]
    [InlineData(1000.1f, 1000.0, true)]
    [InlineData(float.NaN, 1000.0, false)]
    public void Too_far_means_beyond_the_threshold_not_at_it(float distance, double threshold, bool far)
    {
        Assert.Equal(far, GPSManager.IsFarFromSite(distance, threshold));
    }

    [Fact]
    public void The_poll_reports_once_per_second_while_the_visitor_is_too_far_and_ends_when_stopped()
    {
        using var phone = new HostedPhone(HostedPhone.Granted());
        var manager = GPSManager.Instance;
        var reports = 0;
        manager.FarFromSite += () => reports++;
        manager.Initialize();
        manager.StartGPS();

        // Ends halfway between two polls, so the three seconds after the move hold exactly three
        // of them.
        phone.Engine.StepSeconds(3.5);
        Assert.Equal(0, reports);

        // 2500 m along the site's y axis lies beyond the distance threshold, while the starting
        // point 20 m along it does not.
        phone.Phone.MoveTo(new PhonePose(new SiteVector(0, 2500, 1.5), 0));
        phone.Engine.StepSeconds(3.0);
        Assert.Equal(3, reports);

        manager.StopLocating();
        phone.Engine.StepSeconds(5.0);
        Assert.Equal(3, reports);
        // Asks the plug-in directly, past the manager, to show that StopLocating ended the
        // plug-in's own locating too and not just the poll.
        using var type = new AndroidJavaClass(GPSManager.PluginClass);
        using var activity = new AndroidJavaClass(EnginePlayer.ClassName).GetStatic<AndroidJavaObject>(EnginePlayer.CurrentActivityField);
        using var plugin = type.CallStatic<AndroidJavaObject>("getInstance", activity, null)!;
        Assert.Equal(string.Empty, plugin.Call<string>("getGPSInfo"));
    }

    /// <summary>
    /// The offset (300, 400) gives a distance of √(300² + 400²) = 500 m. It is checked twice: as
    /// SetGPSData logs it, and from a direct call with latitude before longitude for each point.
    /// </summary>
    [Fact]
    public void The_distance_is_the_plug_in_s_great_circle_distance_from_the_site_s_reference_point()
    {
        using var phone = new HostedPhone(HostedPhone.Granted(), new PhonePose(new SiteVector(300, 400, 1.5), 0));
        using var capture = Log.Capture();
        var manager = GPSManager.Instance;
        manager.Initialize();
        manager.SetGPSData();

        var line = Assert.Single(capture.Lines, l => l.Contains("distance: "));
        // The 10 is the length of "distance: ", so parsing starts at the number, which has to be
        // the last thing on the line.
        var distance = double.Parse(line[(line.IndexOf("distance: ", StringComparison.Ordinal) + 10)..], CultureInfo.InvariantCulture);
        // 500 m in the site's tangent plane; the plug-in measures on the sphere (within 0.2 %).
        Assert.InRange(distance, 499, 501);
        var geo = HostedPhone.Site.Geo.ToGeo(new SiteVector(300, 400, 0));
        Assert.InRange(manager.GetDistacneBetweenTwoCoord(HostedPhone.Site.ReferenceLatitude, HostedPhone.Site.ReferenceLongitude, geo.Latitude, geo.Longitude), 499f, 501f);
    }

    [Fact]
    public void Before_a_position_is_there_the_poll_does_nothing()
    {
        using var phone = new HostedPhone(HostedPhone.Granted(("GpsProviderEnabled", "false")));
        using var capture = Log.Capture();
        var manager = GPSManager.Instance;
        var reports = 0;
        manager.FarFromSite += () => reports++;
        manager.Initialize();
        // Runs a single poll step directly. Without a position it has to return before a distance
        // is worked out, so there is neither a log line nor a report.
        manager.SetGPSData();

        Assert.Equal(0, reports);
        Assert.DoesNotContain(capture.Lines, l => l.Contains("distance: "));
    }

    /// <summary>
    /// Case is ignored, spelling is not: the longitude is found under "longtitude", so correcting
    /// that word in one place only would lose the value. Text that is not JSON gives false and no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("""{"longtitude": 121.5, "LATITUDE": 31.25, "Altitude": 4, "HorizontalAccuracy": 5}""", true)]
    [InlineData("not json", false)]
    public void The_position_is_read_with_member_names_in_any_case(string text, bool readable)
    {
        Assert.Equal(readable, GPSData.TryParse(text, out var data));
        if (readable)
            Assert.Equal(new GPSData(121.5f, 31.25f, 4f, 5f), data);
    }
}
