namespace Device.Host.Bluetooth;

/// <summary>
/// Received signal strength of a beacon from its distance, by the log-distance path-loss model: TxPower is the RSSI at
/// 1 m, and every tenfold distance costs 10·n dB (n = 2 in free space, more in a street of walls and people).
/// </summary>
public static class BeaconSignal
{
    public const double StreetPathLossExponent = 2.5;

    /// <summary>Weaker signals than this are lost in the noise of a phone's radio.</summary>
    public const double DefaultSensitivityDbm = -100;

    public static double Rssi(int txPower, double distanceMetres, double pathLossExponent = StreetPathLossExponent) =>
        txPower - 10.0 * pathLossExponent * Math.Log10(Math.Max(distanceMetres, 0.1));
}
