namespace Site;

/// <summary>A WGS-84 latitude and longitude in decimal degrees.</summary>
public readonly record struct GeoCoordinate(double Latitude, double Longitude);
