/*
 * Checks GeoReference, which converts between site metres and latitude and longitude around a
 * reference point, and which also measures distances between coordinates. ToGeo and ToSite are
 * tested against each other, against known WGS-84 degree lengths and against Distance, which works
 * on a sphere. The tolerances differ accordingly: round trips must agree closely, while
 * comparisons with the sphere get half a percent.
 */
namespace Site.Tests.Frames;

public class GeoReferenceTests
{
    private static readonly GeoReference Shanghai = new(31.2304, 121.4737);

    /// <summary>
    /// The slack covers the gap between ellipsoid and sphere: a degree of latitude here is about
    /// 110.9 km on the one and 111.2 km on the other, 0.3 % apart.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(0, 100)]
    [InlineData(-700, 1200)]
    [InlineData(1414, -1414)]
    public void Distance_of_a_site_offset_matches_its_length_within_half_a_percent(double east, double north)
    {
        var geo = Shanghai.ToGeo(new SiteVector(east, north, 0));
        double distance = GeoReference.Distance(Shanghai.Latitude, Shanghai.Longitude, geo.Latitude, geo.Longitude);
        double expected = Math.Sqrt(east * east + north * north);
        Assert.InRange(distance, expected * 0.995, expected * 1.005);
    }

    [Fact]
    public void Hundred_metres_east_is_about_a_hundred_metres_away_and_east_is_greater_longitude()
    {
        var geo = Shanghai.ToGeo(new SiteVector(100, 0, 0));
        Assert.Equal(Shanghai.Latitude, geo.Latitude, 12);
        Assert.True(geo.Longitude > Shanghai.Longitude);
        Assert.InRange(GeoReference.Distance(new GeoCoordinate(Shanghai.Latitude, Shanghai.Longitude), geo), 99.5, 100.5);
    }

    /// <summary>
    /// One arc minute, 60 / 3600 of a degree, is about 1848 m north and 1588 m east here, so both
    /// probes stay within the two kilometres.
    /// </summary>
    [Fact]
    public void Tangent_plane_matches_the_wgs84_ellipsoid_to_well_under_a_metre_within_two_kilometres()
    {
        // On WGS-84 at 31.23° N one degree of latitude spans 110 873 m and one of longitude 95 274 m.
        var north = Shanghai.ToSite(Shanghai.Latitude + 60 / 3600.0, Shanghai.Longitude);
        var east = Shanghai.ToSite(Shanghai.Latitude, Shanghai.Longitude + 60 / 3600.0);
        Assert.InRange(north.Y, 110873 / 60.0 - 0.5, 110873 / 60.0 + 0.5);
        Assert.InRange(east.X, 95274 / 60.0 - 0.5, 95274 / 60.0 + 0.5);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(12.5, 140)]
    [InlineData(-1999, 1999)]
    public void Site_to_geo_and_back_is_exact(double x, double y)
    {
        // The height of 5 is lost on the way, as a geographic position carries none, so Z comes
        // back as 0.
        var back = Shanghai.ToSite(Shanghai.ToGeo(new SiteVector(x, y, 5)));
        Assert.Equal(x, back.X, 6);
        Assert.Equal(y, back.Y, 6);
        Assert.Equal(0, back.Z);
    }

    [Fact]
    public void Distance_is_symmetric_zero_for_a_point_and_half_the_circumference_for_antipodes()
    {
        Assert.Equal(0, GeoReference.Distance(31, 121, 31, 121));
        Assert.Equal(GeoReference.Distance(31, 121, 32, 122), GeoReference.Distance(32, 122, 31, 121), 9);
        Assert.Equal(Math.PI * GeoReference.MeanEarthRadius, GeoReference.Distance(0, 0, 0, 180), 3);
    }

    [Fact]
    public void Longitudes_across_the_antimeridian_map_to_a_short_offset()
    {
        // The plain difference of the longitudes is -359.998°. It must be wrapped to +0.002° to
        // give a short offset with a positive, eastward X.
        var fiji = new GeoReference(-17.7, 179.999);
        var p = fiji.ToSite(-17.7, -179.999);
        Assert.InRange(p.X, 200, 220);   // 0.002° east at 17.7° S ≈ 212 m
    }

    /// <summary>
    /// At a pole a degree of longitude has no length, so an east offset could not be turned into
    /// one. NaN fails every ordered comparison, so the range check must be written to catch it.
    /// </summary>
    [Theory]
    [InlineData(90, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(0, 181)]
    public void A_reference_at_a_pole_or_out_of_range_is_refused(double lat, double lon)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new GeoReference(lat, lon));
    }

    [Fact]
    public void The_default_site_reference_point_is_its_origin()
    {
        var site = SiteDefinition.LoadDefault();
        var origin = site.Geo.ToGeo(SiteVector.Zero);
        // The tuples are compared without rounding, so a zero offset must return the reference
        // exactly.
        Assert.Equal((site.ReferenceLatitude, site.ReferenceLongitude), (origin.Latitude, origin.Longitude));
    }
}
