namespace Site;

/// <summary>
/// Site metres ↔ latitude/longitude around the site's reference point, on the local tangent
/// plane: site +X east, +Y north, origin at the reference. Uses the WGS-84 meridian and
/// prime-vertical radii of curvature at the reference latitude, which keeps the error far below
/// a metre within a few kilometres.
/// </summary>
public sealed class GeoReference
{
    public const double Wgs84SemiMajorAxis = 6378137.0;
    public const double Wgs84Flattening = 1 / 298.257223563;

    /// <summary>IUGG mean Earth radius, the usual sphere for great-circle distances.</summary>
    public const double MeanEarthRadius = 6371008.8;

    private readonly double _metresPerRadianNorth;
    private readonly double _metresPerRadianEast;

    public GeoReference(double latitude, double longitude)
    {
        if (!double.IsFinite(latitude) || Math.Abs(latitude) >= 89.0)
            throw new ArgumentOutOfRangeException(nameof(latitude), latitude, "The tangent plane needs a latitude away from the poles.");
        if (!double.IsFinite(longitude) || Math.Abs(longitude) > 180.0)
            throw new ArgumentOutOfRangeException(nameof(longitude), longitude, "Longitude must lie in [-180, 180].");
        Latitude = latitude;
        Longitude = longitude;

        double e2 = Wgs84Flattening * (2 - Wgs84Flattening);
        double sinLat = Math.Sin(ToRadians(latitude));
        double w = Math.Sqrt(1 - e2 * sinLat * sinLat);
        double meridian = Wgs84SemiMajorAxis * (1 - e2) / (w * w * w);
        double primeVertical = Wgs84SemiMajorAxis / w;
        _metresPerRadianNorth = meridian;
        _metresPerRadianEast = primeVertical * Math.Cos(ToRadians(latitude));
    }

    public double Latitude { get; }
    public double Longitude { get; }

    public GeoCoordinate ToGeo(SiteVector site) => new(
        Latitude + ToDegrees(site.Y / _metresPerRadianNorth),
        Longitude + ToDegrees(site.X / _metresPerRadianEast));

    /// <summary>The site point at ground level (z = 0) below a coordinate.</summary>
    public SiteVector ToSite(GeoCoordinate geo) => new(
        ToRadians(NormalizeLongitudeDelta(geo.Longitude - Longitude)) * _metresPerRadianEast,
        ToRadians(geo.Latitude - Latitude) * _metresPerRadianNorth,
        0);

    public SiteVector ToSite(double latitude, double longitude) => ToSite(new GeoCoordinate(latitude, longitude));

    /// <summary>Great-circle distance in metres (haversine on the mean Earth sphere).</summary>
    public static double Distance(double startLatitude, double startLongitude, double endLatitude, double endLongitude)
    {
        double phi1 = ToRadians(startLatitude), phi2 = ToRadians(endLatitude);
        double dPhi = phi2 - phi1;
        double dLambda = ToRadians(endLongitude - startLongitude);
        double a = Math.Sin(dPhi / 2) * Math.Sin(dPhi / 2)
                 + Math.Cos(phi1) * Math.Cos(phi2) * Math.Sin(dLambda / 2) * Math.Sin(dLambda / 2);
        return 2 * MeanEarthRadius * Math.Asin(Math.Min(1.0, Math.Sqrt(a)));
    }

    public static double Distance(GeoCoordinate start, GeoCoordinate end) =>
        Distance(start.Latitude, start.Longitude, end.Latitude, end.Longitude);

    private static double NormalizeLongitudeDelta(double degrees)
    {
        double d = (degrees + 540.0) % 360.0 - 180.0;
        return d == -180.0 && degrees > 0 ? 180.0 : d;
    }

    private static double ToRadians(double degrees) => degrees * Math.PI / 180.0;
    private static double ToDegrees(double radians) => radians * 180.0 / Math.PI;
}
