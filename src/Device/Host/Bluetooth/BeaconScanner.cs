using System.Globalization;
using Site;

namespace Device.Host.Bluetooth;

/// <summary>One beacon heard in a scan.</summary>
public readonly record struct BeaconReading(Beacon Beacon, int Rssi)
{
    /// <summary>"uuid,major,minor,rssi,txPower", the connector's text form of a reading.</summary>
    public string ToText() => string.Join(',', Beacon.Uuid, Num(Beacon.Major), Num(Beacon.Minor), Num(Rssi), Num(Beacon.TxPower));

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The beacons of the site the phone hears at its true position: strength from distance and TxPower with seeded
/// fading noise, those above the radio's sensitivity, strongest first.
/// </summary>
public sealed class BeaconScanner(IReadOnlyList<Beacon> beacons, Func<SiteVector> phonePosition, double noiseDb = 2.0, int seed = 1,
    double sensitivityDbm = BeaconSignal.DefaultSensitivityDbm)
{
    private readonly Random _random = new(seed);

    public IReadOnlyList<BeaconReading> Scan()
    {
        var here = phonePosition();
        var heard = new List<BeaconReading>();
        foreach (var beacon in beacons)
        {
            var distance = Distance(here, beacon.Position);
            var rssi = BeaconSignal.Rssi(beacon.TxPower, distance) + noiseDb * Gaussian();
            if (rssi >= sensitivityDbm)
                heard.Add(new BeaconReading(beacon, (int)Math.Round(rssi)));
        }
        heard.Sort((a, b) => b.Rssi.CompareTo(a.Rssi));
        return heard;
    }

    private static double Distance(SiteVector a, SiteVector b)
    {
        var d = a - b;
        return Math.Sqrt(SiteVector.Dot(d, d));
    }

    private double Gaussian()
    {
        if (noiseDb == 0)
            return 0;
        var u = 1.0 - _random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * _random.NextDouble());
    }
}
