/*
 * Tests the simulated Bluetooth connector through the same Java bridge calls an application makes,
 * and the signal model behind it. The connector must be fetched, initialized and set scanning, in
 * that order, before readings come. Each reading is a comma-separated text of uuid, major, minor,
 * received strength and TxPower. Strength follows the phone's position when the data is fetched,
 * so tests move the phone and read at once, without stepping frames.
 */
using System.Globalization;
using Device.Host.Bluetooth;
using Device.Phone;
using Quolm.Platform.Java;
using Site;

namespace Device.Tests.Host.Bluetooth;

public class BluetoothConnectorTests
{
    /// <summary>
    /// Without noise the strength depends on distance alone, which the exact comparisons below
    /// need.
    /// </summary>
    private static readonly Dictionary<string, string> Quiet = new() { ["BeaconNoise"] = "0" };

    /// <summary>
    /// Needs a live HostFixture and leaves the connector for the caller to dispose. Checking that
    /// the radio is on means a later empty reading cannot be blamed on it.
    /// </summary>
    private static AndroidJavaObject ScanningConnector()
    {
        using var type = new AndroidJavaClass("com.example.bluetooth.BluetoothConnector");
        var connector = type.CallStatic<AndroidJavaObject>("getInstance")!;
        connector.Call("initialize");
        Assert.True(connector.Call<bool>("isBlueToothOpen"));
        connector.Call("startScan");
        return connector;
    }

    /// <summary>
    /// Index 3 is the received strength; index 4 holds the beacon's TxPower.
    /// </summary>
    private static int RssiOf(string reading) => int.Parse(reading.Split(',')[3], CultureInfo.InvariantCulture);

    [Fact]
    public void Beacons_in_range_are_heard_with_their_identity_and_strength()
    {
        using var fixture = new HostFixture(Quiet);
        var beacon = HostFixture.Site.Beacons[0];
        fixture.Phone.MoveTo(new PhonePose(beacon.Position with { Z = beacon.Position.Z - 1 }, 0));
        using var connector = ScanningConnector();

        var readings = connector.Call<string[]>("getBeaconData")!;
        // The comma after the minor number matters: without it, minor 1 would also match 10.
        var mine = Assert.Single(readings, r => r.StartsWith($"{beacon.Uuid},{beacon.Major},{beacon.Minor},", StringComparison.Ordinal));

        Assert.Equal(beacon.TxPower, RssiOf(mine)); // one metre away: TxPower by definition
        Assert.Equal(beacon.TxPower.ToString(CultureInfo.InvariantCulture), mine.Split(',')[4]);
        // Readings must come strongest first. The sort is stable, so equal strengths do not upset
        // the comparison.
        Assert.Equal(readings.OrderByDescending(RssiOf), readings);
    }

    [Fact]
    public void Far_from_every_beacon_nothing_is_heard()
    {
        using var fixture = new HostFixture(Quiet);
        fixture.Phone.MoveTo(new PhonePose(new SiteVector(5000, 5000, 1.5), 0));
        using var connector = ScanningConnector();

        Assert.Empty(connector.Call<string[]>("getBeaconData")!);
    }

    [Fact]
    public void Strength_falls_with_distance()
    {
        using var fixture = new HostFixture(Quiet);
        var beacon = HostFixture.Site.Beacons[0];
        using var connector = ScanningConnector();
        var strengths = new List<int>();
        foreach (var distance in new[] { 1.0, 3.0, 10.0, 30.0 })
        {
            fixture.Phone.MoveTo(new PhonePose(beacon.Position + new SiteVector(distance, 0, 0), 0));
            var reading = connector.Call<string[]>("getBeaconData")!.Single(r => r.StartsWith(beacon.Uuid + "," + beacon.Major + "," + beacon.Minor + ",", StringComparison.Ordinal));
            strengths.Add(RssiOf(reading));
        }

        Assert.Equal(strengths.OrderByDescending(s => s), strengths);
        // The order check alone would accept equal neighbours; this makes every step strictly
        // weaker.
        Assert.Equal(strengths.Distinct().Count(), strengths.Count);
        Assert.Equal(beacon.TxPower - 25, strengths[2]); // ten times farther costs 10·n dB, n = 2.5
    }

    [Fact]
    public void Nothing_is_heard_before_scanning_or_with_the_radio_off_until_it_is_opened()
    {
        // Copies Quiet before adding the setting, so the shared dictionary stays as it is for the
        // other tests.
        using var fixture = new HostFixture(new Dictionary<string, string>(Quiet) { ["BluetoothOn"] = "false" });
        // Standing at a beacon rules out distance as the cause of an empty reading.
        fixture.Phone.MoveTo(new PhonePose(HostFixture.Site.Beacons[0].Position, 0));
        using var type = new AndroidJavaClass("com.example.bluetooth.BluetoothConnector");
        using var connector = type.CallStatic<AndroidJavaObject>("getInstance")!;

        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<AndroidJavaException>(() => connector.Call("startScan")).JavaExceptionClass);
        connector.Call("initialize");
        Assert.False(connector.Call<bool>("isBlueToothOpen"));
        // With the radio off, startScan is accepted and stays in force: once the radio opens,
        // readings come without a second call. Before initialize it throws instead.
        connector.Call("startScan");
        Assert.Empty(connector.Call<string[]>("getBeaconData")!);
        connector.Call("openBlueTooth");
        Assert.True(connector.Call<bool>("isBlueToothOpen"));
        Assert.NotEmpty(connector.Call<string[]>("getBeaconData")!);
        using var again = type.CallStatic<AndroidJavaObject>("getInstance")!;
        Assert.True(again.IsSameObject(connector));
    }

    /// <summary>
    /// The strength is TxPower − 25 · log10(distance): at 10 m, −59 − 25 = −84, and at 100 m, −70 −
    /// 50 = −120. Distance 0 is raised to 0.1 m, where the logarithm is −1, giving −34 instead of
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData(-59, 1.0, -59.0)]
    [InlineData(-59, 10.0, -84.0)]
    [InlineData(-70, 100.0, -120.0)]
    [InlineData(-59, 0.0, -59.0 + 25.0)] // closer than 10 cm counts as 10 cm
    public void Path_loss_model(int txPower, double distance, double expected) =>
        Assert.Equal(expected, BeaconSignal.Rssi(txPower, distance), 9);
}
