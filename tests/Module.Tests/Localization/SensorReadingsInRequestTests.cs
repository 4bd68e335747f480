/*
 * Checks which phone sensor readings ARLocation.AttachSensorReadings puts into a LocateData and
 * how they then go out as JSON. Every test sets up a HostedPhone first, builds the readers it
 * needs, calls AttachSensorReadings and looks at the data or at the JSON made by Written. A
 * reading has to pass two gates: its flag in the ARLocationConfig and a valid answer from its
 * plug-in. Written fills absent readings into the very object it is given, so a check that
 * something is absent has to come before it.
 */
using System.Text.Json;
using Device.Phone;
using Engine.Serialization;
using Quolm.Platform.Java;
using Quolm.XRSession;
using Site;

namespace Module.Tests.Localization;

public sealed class SensorReadingsInRequestTests
{
    /// <summary>
    /// Everything is on by default, so a test names only the flags it turns off and a missing
    /// reading can be traced to that flag or to the plug-in.
    /// </summary>
    private static ARLocationConfig Enabled(bool gps = true, bool bluetooth = true, bool magnetic = true) =>
        new() { Enable_GPS = gps, Enable_Bluetooth = bluetooth, Enable_Magnetic = magnetic };

    private static JsonElement Written(LocateData data)
    {
        // Gives an unattached reading its empty form: a null gpsInfo, for one, goes out as an
        // object with zeros. It changes the caller's data.
        data.FillAbsentReadings();
        // The clone does not depend on the parsed document's lifetime, so the element can be
        // handed out of this method.
        return JsonDocument.Parse(JsonUtility.ToJson(data)).RootElement.Clone();
    }

    [Fact]
    public void Every_enabled_and_valid_reading_of_the_host_plug_ins_is_attached()
    {
        using var phone = new HostedPhone(HostedPhone.Granted(), new PhonePose(new SiteVector(1, 30, 1.5), 0));
        var gps = new GPSLocation();
        // Starting matters: a GPSLocation that was never started gives five zeros, which attaches
        // nothing.
        phone.Tasks.StartTask(gps.Start());
        var sensors = new SensorManager();
        sensors.StartSensor();
        var beacons = new BeaconManager("bcd38316-d3f8-6cf8-bdfa-e1aa80756603", "brisko");
        var data = new LocateData();

        ARLocation.AttachSensorReadings(data, Enabled(), gps, beacons, sensors);

        var json = Written(data);
        Assert.True(json.GetProperty("gpsEnabled").GetBoolean());
        Assert.True(json.GetProperty("gpsInfo").GetProperty("state").GetBoolean());
        // The expected latitude comes from the phone's own x and y, (1, 30), converted by the
        // site's geo reference and compared to nine decimals.
        Assert.Equal(HostedPhone.Site.Geo.ToGeo(new SiteVector(1, 30, 0)).Latitude, json.GetProperty("gpsInfo").GetProperty("latitude").GetDouble(), 9);
        Assert.True(json.GetProperty("bluetoothEnabled").GetBoolean());
        Assert.True(json.GetProperty("bluetooth").GetArrayLength() > 0);
        Assert.True(json.GetProperty("magnetismEnabled").GetBoolean());
        // Index 1 is the y axis, which carries the whole 9.81 at this phone pose.
        Assert.Equal(9.81, json.GetProperty("magneticInfo").GetProperty("gravity")[1].GetDouble(), 2);
        Assert.Equal(3, json.GetProperty("magneticInfo").GetProperty("geomagnetic").GetArrayLength());
        // The bridge's own record: the request carries the values of its last read.
        Assert.Same(gps.GetGPSInfo(), data.gpsInfo);
    }

    [Fact]
    public void Disabled_readings_are_not_attached_and_go_out_as_zeros_and_empty_arrays()
    {
        using var phone = new HostedPhone(HostedPhone.Granted());
        var gps = new GPSLocation();
        phone.Tasks.StartTask(gps.Start());
        var sensors = new SensorManager();
        sensors.StartSensor();
        var data = new LocateData();

        // GPS and sensors are running and could answer, so only the flags keep them out. The
        // beacon manager may be null because Bluetooth is off.
        ARLocation.AttachSensorReadings(data, Enabled(gps: false, bluetooth: false, magnetic: false), gps, null, sensors);

        var json = Written(data);
        Assert.False(json.GetProperty("gpsEnabled").GetBoolean());
        Assert.False(json.GetProperty("gpsInfo").GetProperty("state").GetBoolean());
        Assert.Equal(0, json.GetProperty("gpsInfo").GetProperty("longitude").GetDouble());
        Assert.False(json.GetProperty("bluetoothEnabled").GetBoolean());
        Assert.Equal(0, json.GetProperty("bluetooth").GetArrayLength());
        Assert.False(json.GetProperty("magnetismEnabled").GetBoolean());
        Assert.Equal(0, json.GetProperty("magneticInfo").GetProperty("gravity").GetArrayLength());
    }

    [Fact]
    public void A_gps_answer_of_five_zeros_attaches_no_gps_reading()
    {
        using var phone = new HostedPhone(HostedPhone.Granted());
        // Never started: the plug-in answers "0,0,0,0,0".
        var gps = new GPSLocation();
        var data = new LocateData();

        ARLocation.AttachSensorReadings(data, Enabled(bluetooth: false, magnetic: false), gps, null, null);

        // GPS is enabled here, so the flag stays false because of the answer alone. The data is
        // read directly, since Written would replace the null.
        Assert.False(data.gpsEnabled);
        Assert.Null(data.gpsInfo);
    }

    [Fact]
    public void Gravity_without_a_magnetic_reading_attaches_neither()
    {
        using var phone = new HostedPhone(HostedPhone.Granted());
        // A sensor plug-in that has gravity but no magnetometer reading.
        var registry = new JavaClassRegistry();
        // Carries over the host's definitions of the platform and app classes, because the new
        // registry replaces the host's as a whole while it is in use. A name the host does not
        // define is skipped.
        foreach (var name in new[] { "com.commentwall.engine.EnginePlayer", "android.content.Context", "android.app.Application", "android.app.Activity", "com.verdane.spatia.SpatiaActivity" })
        {
            if (phone.Host.Registry.Find(name) is { } definition)
                registry.Register(definition);
        }
        // Stands in for the sensor plug-in under the same class name. Gravity has a first field of
        // 1 and three values; the magnetic answer is zeros throughout.
        registry.Register(new JavaClassDefinition(SensorManager.PluginClass)
            .Constructor([JavaType.Object("android.content.Context")], _ => new GravityOnly())
            .Method<GravityOnly>("start", [], (_, _) => { })
            .Method<GravityOnly>("stop", [], (_, _) => { })
            .Method<GravityOnly>("getGravity", JavaType.String, [], (_, _) => "1,0.1,9.7,0.3")
            .Method<GravityOnly>("getMagnetic", JavaType.String, [], (_, _) => "0,0,0,0"));
        // Has to come before the SensorManager so that its plug-in object is taken from this
        // registry. Being declared after the phone, the scope is disposed before it.
        using var scope = JavaClassRegistry.Use(registry);
        var sensors = new SensorManager();
        sensors.StartSensor();
        var data = new LocateData();

        ARLocation.AttachSensorReadings(data, Enabled(gps: false, bluetooth: false), null, null, sensors);

        // Shows that gravity itself was readable: "1,0.1,9.7,0.3" loses its first field and leaves
        // three values. The missing attachment below therefore comes from the magnetic side.
        Assert.Equal(new[] { 0.1, 9.7, 0.3 }, sensors.GetGravity());
        Assert.False(data.magnetismEnabled);
        // Read before Written runs, so the empty array is what AttachSensorReadings left and not
        // something filled in later.
        Assert.Empty(data.magneticInfo.gravity!);
        Assert.Empty(Written(data).GetProperty("magneticInfo").GetProperty("geomagnetic").EnumerateArray());
    }

    private sealed class GravityOnly : IJavaInstance
    {
        public string JavaClassName => SensorManager.PluginClass;
    }
}
