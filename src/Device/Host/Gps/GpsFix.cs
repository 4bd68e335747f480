namespace Device.Host.Gps;

/// <summary>One position report: WGS-84 degrees, altitude above sea level and horizontal accuracy in metres.</summary>
public readonly record struct GpsFix(double Longitude, double Latitude, double Altitude, double Accuracy);
