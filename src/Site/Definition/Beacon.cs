namespace Site;

/// <summary>A Bluetooth beacon mounted in the street; TxPower is the RSSI at 1 m, dBm.</summary>
public sealed record Beacon(string Uuid, int Major, int Minor, SiteVector Position, int TxPower);
