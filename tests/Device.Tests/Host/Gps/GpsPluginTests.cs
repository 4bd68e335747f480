/*
 * Drives two Java GPS classes through the simulated host and compares their answers with the pose
 * of the simulated phone. A HostFixture has to exist first, because NewPlenar and LocationMgr ask
 * for the current activity; after that a plug-in must be started before it gives a position. One
 * plug-in answers comma-separated text and the other a JSON object, and each has its own form for
 * "no position". The distance checks use the second plug-in's own distance method on coordinates
 * read from the first.
 */
using System.Globalization;
using System.Text.Json;
using Device.Phone;
using Quolm.Platform.Java;
using Site;

namespace Device.Tests.Host.Gps;

public class GpsPluginTests
{
    /// <summary>
    /// Presets the location permission, so start succeeds without a dialog. Tests that need more
    /// settings copy this dictionary first, which keeps the shared one unchanged.
    /// </summary>
    private static readonly Dictionary<string, string> Granted = new() { ["Permissions"] = "location:grant" };

    /// <summary>
    /// The constructor takes the context first and the activity second. Both of those references
    /// are released on return, while the plug-in object belongs to the caller, who disposes it.
    /// </summary>
    private static AndroidJavaObject NewPlenar()
    {
        using var activity = HostFixture.CurrentActivity();
        using var context = activity.Call<AndroidJavaObject>("getApplicationContext")!;
        return new AndroidJavaObject("com.plenar.gpsmanager.GPSManager", context, activity);
    }

    private static AndroidJavaObject LocationMgr()
    {
        using var type = new AndroidJavaClass("com.verdane.gpsinfo.LocationMgr");
        using var activity = HostFixture.CurrentActivity();
        return type.CallStatic<AndroidJavaObject>("getInstance", activity, null)!;
    }

    /// <summary>
    /// Field order is validity flag, longitude, latitude, altitude, accuracy. Parsing uses the
    /// invariant culture, because a culture with a decimal comma would misread the numbers.
    /// </summary>
    private static double[] Fields(string text) =>
        text.Split(',').Select(f => double.Parse(f, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void A_phone_100_m_east_of_the_reference_point_is_about_100_m_away()
    {
        using var fixture = new HostFixture(Granted);
        // The vector is east, north, up in metres, so this is 100 m due east at a height of 1.5 m.
        fixture.Phone.MoveTo(new PhonePose(new SiteVector(100, 0, 1.5), 0));
        using var gps = NewPlenar();
        gps.Call("start");

        var fields = Fields(gps.Call<string>("GetGPSInfo")!);
        using var mgr = LocationMgr();
        var site = HostFixture.Site;
        // The method takes latitude before longitude while the text lists longitude first, hence
        // index 2 before index 1.
        var distance = mgr.Call<float>("getDistacneBetweenTwoCoord", site.ReferenceLatitude, site.ReferenceLongitude, fields[2], fields[1]);

        Assert.Equal(5, fields.Length);
        Assert.Equal(1, fields[0]);
        Assert.Equal(5.0, fields[4]);
        Assert.InRange(distance, 100 - 15, 100 + 15); // three times the default accuracy
        Assert.True(fields[1] > site.ReferenceLongitude, "east of the reference means a larger longitude");
    }

    [Fact]
    public void Without_noise_the_fix_is_the_true_position()
    {
        // Accuracy 0 switches the noise off. The ground altitude of 10 m plus the phone's height
        // of 1.5 m gives the 11.5 expected below.
        using var fixture = new HostFixture(new Dictionary<string, string>(Granted) { ["GpsAccuracy"] = "0", ["GpsGroundAltitude"] = "10" });
        fixture.Phone.MoveTo(new PhonePose(new SiteVector(30, -40, 1.5), 0));
        using var gps = NewPlenar();
        gps.Call("start");

        var f = Fields(gps.Call<string>("GetGPSInfo")!);
        // Height is left at 0 because only latitude and longitude are taken from this value. East
        // 30 and north -40 form a 3-4-5 triangle, so the fix lies 50 m from the reference point.
        var truth = HostFixture.Site.Geo.ToGeo(new SiteVector(30, -40, 0));
        var site = HostFixture.Site;

        // Nine decimals of a degree are about a tenth of a millimetre on the ground, so any noise
        // left over would show.
        Assert.Equal(truth.Longitude, f[1], 9);
        Assert.Equal(truth.Latitude, f[2], 9);
        Assert.Equal(11.5, f[3], 9);
        // Great-circle distance on the mean sphere: within 0.2 % of the tangent-plane metres.
        Assert.InRange(LocationManagerPluginDistance(site.ReferenceLatitude, site.ReferenceLongitude, f[2], f[1]), 49.9f, 50.1f);
    }

    private static float LocationManagerPluginDistance(double lat1, double lon1, double lat2, double lon2)
    {
        using var mgr = LocationMgr();
        return mgr.Call<float>("getDistacneBetweenTwoCoord", lat1, lon1, lat2, lon2);
    }

    /// <summary>
    /// The phone is never moved from the site origin, so the distance of each fix from the origin
    /// is its error.
    /// </summary>
    [Fact]
    public void The_error_wanders_with_a_spread_that_matches_the_reported_accuracy()
    {
        using var fixture = new HostFixture(Granted);
        using var gps = NewPlenar();
        gps.Call("start");
        var geo = HostFixture.Site.Geo;
        var radii = new List<double>();
        var previous = (double[]?)null;
        var largestStep = 0.0;
        for (var second = 0; second < 2000; second++)
        {
            var f = Fields(gps.Call<string>("GetGPSInfo")!);
            var site = geo.ToSite(f[2], f[1]);
            radii.Add(Math.Sqrt(site.X * site.X + site.Y * site.Y));
            // The first pass has no earlier fix to measure a step from.
            if (previous is not null)
                largestStep = Math.Max(largestStep, GeoReference.Distance(previous[2], previous[1], f[2], f[1]));
            previous = f;
            // Moves simulated time on by one second, so the loop samples 2000 seconds of drift
            // without waiting for them.
            fixture.Engine.StepSeconds(1.0);
        }
        radii.Sort();

        // In the sorted list this index, about 1360 of 2000, holds the radius that 68 % of the
        // fixes stay within. It has to lie within 30 % of the reported accuracy of 5 m.
        Assert.InRange(radii[(int)(radii.Count * 0.68)], 3.5, 6.5);
        // Errors drawn afresh for each fix would often jump further than this, so the bound shows
        // that each error follows from the one before.
        Assert.True(largestStep < 5.0, $"consecutive fixes jumped {largestStep:0.0} m");
    }

    [Fact]
    public void With_the_provider_off_there_is_no_position_from_either_plug_in()
    {
        using var fixture = new HostFixture(new Dictionary<string, string>(Granted) { ["GpsProviderEnabled"] = "false" });
        using var gps = NewPlenar();
        using var mgr = LocationMgr();
        // Starting is accepted while the provider is off; only the answers show that there is no
        // position.
        gps.Call("start");
        mgr.Call("start", "fused");

        Assert.False(gps.Call<bool>("isGPSProviderEnabled"));
        Assert.Equal("0,0,0,0,0", gps.Call<string>("GetGPSInfo"));
        Assert.Equal(string.Empty, mgr.Call<string>("getGPSInfo"));

        // The plug-in is not started again: it stayed started, and the next answer after the
        // switch already carries a position.
        fixture.Host.Gps.ProviderEnabled = true;
        Assert.True(gps.Call<bool>("isGPSProviderEnabled"));
        Assert.StartsWith("1,", gps.Call<string>("GetGPSInfo"));
    }

    [Fact]
    public void Before_start_and_after_stop_the_answers_carry_no_position()
    {
        using var fixture = new HostFixture(Granted);
        using var gps = NewPlenar();
        using var mgr = LocationMgr();

        Assert.Equal("0,0,0,0,0", gps.Call<string>("GetGPSInfo"));
        Assert.Equal(string.Empty, mgr.Call<string>("getGPSInfo"));
        // After stop the answer must return to the same text as before the first start.
        gps.Call("start");
        gps.Call("stop");
        Assert.Equal("0,0,0,0,0", gps.Call<string>("GetGPSInfo"));
    }

    /// <summary>
    /// Both objects can be created without the permission. The refusal comes from start and reaches
    /// C# as an AndroidJavaException that carries the Java class name.
    /// </summary>
    [Fact]
    public void Starting_without_a_location_permission_is_a_SecurityException()
    {
        using var fixture = new HostFixture(new Dictionary<string, string> { ["Permissions"] = "location:deny" });
        using var gps = NewPlenar();
        using var mgr = LocationMgr();

        Assert.Equal("java.lang.SecurityException", Assert.Throws<AndroidJavaException>(() => gps.Call("start")).JavaExceptionClass);
        Assert.Equal("java.lang.SecurityException", Assert.Throws<AndroidJavaException>(() => mgr.Call("start", "fused")).JavaExceptionClass);
    }

    [Fact]
    public void The_second_plug_in_answers_one_JSON_object_with_its_member_names()
    {
        using var fixture = new HostFixture(Granted);
        using var mgr = LocationMgr();
        mgr.Call("start", "fused");

        using var json = JsonDocument.Parse(mgr.Call<string>("getGPSInfo")!);
        var root = json.RootElement;

        // Names are compared exactly and in order, so "Longtitude" must keep this spelling.
        Assert.Equal(["Longtitude", "Latitude", "Altitude", "HorizontalAccuracy"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(5.0, root.GetProperty("HorizontalAccuracy").GetDouble());
        // An unknown provider name is refused even though the plug-in is already running with a
        // valid one.
        Assert.Equal("java.lang.IllegalArgumentException",
            Assert.Throws<AndroidJavaException>(() => mgr.Call("start", "satellite")).JavaExceptionClass);
    }

    [Fact]
    public void The_calls_take_exactly_their_arguments()
    {
        using var fixture = new HostFixture(Granted);
        using var mgr = LocationMgr();
        using var activity = HostFixture.CurrentActivity();

        // Floats instead of doubles, a double result instead of a float, a missing context: no such method.
        Assert.Throws<AndroidJavaException>(() => mgr.Call<float>("getDistacneBetweenTwoCoord", 1f, 2f, 3f, 4f));
        Assert.Throws<AndroidJavaException>(() => mgr.Call<double>("getDistacneBetweenTwoCoord", 1.0, 2.0, 3.0, 4.0));
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("com.plenar.gpsmanager.GPSManager", activity));
    }
}
