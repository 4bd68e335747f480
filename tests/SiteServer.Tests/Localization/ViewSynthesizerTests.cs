/*
 * Checks the geometry that links a synthesized view to the wall texture: affine and homography
 * algebra, tiling, and the ViewToTexture map each view carries. The two view tests take the same
 * path: paint one bright square at a known place, synthesize a view, find the square's centroid
 * there by image moments, and map it back to texture pixels.
 */
using OpenCvSharp;
using SiteServer.Localization.Map;

namespace SiteServer.Tests.Localization;

public sealed class ViewSynthesizerTests
{
    [Fact]
    public void Affine_inverse_and_composition_agree()
    {
        // Rotation with unequal scales and a shift makes all six coefficients non-zero, so each
        // takes part in the round trip.
        var a = Affine2.Translation(3, -2).After(Affine2.Rotation(33)).After(Affine2.Scaling(0.5, 2));
        var (x, y) = a.Inverse().After(a).Apply(7.25, -1.5);
        // An integer third argument means decimal places; a double one, as in the view tests
        // below, is an absolute tolerance.
        Assert.Equal(7.25, x, 9);
        Assert.Equal(-1.5, y, 9);
    }

    public static TheoryData<double, double, double, double> Views() => new()
    {
        { 1, 1, 1, 0 },
        { 1, 2.5, 1, 0 },
        { 0.5, 1, 1.4, 0 },
        { 1, 3, 1, 40 },
        { 0.7, 2, 1, -75 },
    };

    /// <summary>The centre of a bright square found in the view maps back to its texture centre.</summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void A_point_found_in_the_view_maps_back_to_where_it_is_in_the_texture(double scale, double tiltX, double tiltY, double angle)
    {
        using var texture = new Mat(300, 400, MatType.CV_8UC1, Scalar.All(0));
        // A square covering texture pixels 200..219 × 120..139: continuous centre (210, 130).
        Cv2.Rectangle(texture, new Rect(200, 120, 20, 20), Scalar.All(255), -1);
        // The region starts at (100, 50), so ViewToTexture has to undo that offset as well as the
        // scale, tilt and rotation.
        var region = new TextureRegion(100, 50, 250, 200, 30);
        using var view = ViewSynthesizer.Synthesize(texture, region, new SimulatedView(scale, tiltX, tiltY, angle));
        // The background is 0, so the square alone weighs in the centroid M10/M00, M01/M00.
        var m = Cv2.Moments(view.Image);
        // Image moments treat pixel i as the point i (a centre): continuous = cv + 0.5.
        var (u, v) = view.ViewToTexture.Apply(m.M10 / m.M00 + 0.5, m.M01 / m.M00 + 0.5);
        Assert.Equal(210, u, 0.35);
        Assert.Equal(130, v, 0.35);
    }

    [Fact]
    public void Tiles_cover_the_texture_exactly_once()
    {
        var tiles = TextureRegion.Tiles(250, 130, 100, 16).ToList();
        // A 250 × 130 texture in tiles of 100 needs 3 columns and 2 rows. The cores must add up to
        // its area, and none may reach past its edges.
        Assert.Equal(6, tiles.Count);
        Assert.Equal(250 * 130, tiles.Sum(t => t.CoreWidth * t.CoreHeight));
        Assert.All(tiles, t => Assert.True(t.CoreX + t.CoreWidth <= 250 && t.CoreY + t.CoreHeight <= 130));
    }
    [Fact]
    public void Homography_inverse_composition_and_stretches_agree()
    {
        // The last row is not 0, 0, 1, so the divisor varies by point: 1 + 0.0405 - 0.0245 = 1.016
        // here.
        var h = new Homography2(1.2, 0.1, 5, -0.2, 0.9, 3, 0.001, 0.002, 1);
        var (x, y) = h.Inverse().After(h).Apply(40.5, -12.25);
        Assert.Equal(40.5, x, 9);
        Assert.Equal(-12.25, y, 9);
        var affine = new Homography2(2, 0, 1, 0, 0.5, -4, 0, 0, 1);
        // Without a perspective part the stretches are 2 and 0.5 at every point, so the point (10,
        // 10) does not matter.
        var (min, max) = affine.Stretches(10, 10);
        Assert.Equal(0.5, min, 12);
        Assert.Equal(2, max, 12);
    }

    /// <summary>
    /// The square lies about 5.1 m along the 10 m wall. Cameras before it yaw positive and those
    /// beyond the far end negative, so that both look towards it.
    /// </summary>
    public static TheoryData<double, double, double> StreetViews() => new()
    {
        // along, distance, yaw
        { -1.5, 2.5, 62 },
        { 3, 5, 62 },
        { 12, 2.5, -62 },
        { 14, 9, -62 },
    };

    /// <summary>A bright square seen down the street maps back to its texture centre, and sits where the camera sees it.</summary>
    [Theory]
    [MemberData(nameof(StreetViews))]
    public void A_point_in_a_view_along_the_wall_maps_back_to_where_it_is_in_the_texture(double along, double distance, double yaw)
    {
        // A 10 m × 6 m wall at 40 px/m; the square covers texture pixels 200..207 × 100..107, 3.4 m above the ground.
        var surface = new MapSurface("wall", new Site.SiteVector(-6, 0, 0), Site.SiteVector.UnitY, Site.SiteVector.UnitZ, 10, 6);
        using var texture = new Mat(240, 400, MatType.CV_8UC1, Scalar.All(40));
        Cv2.Rectangle(texture, new Rect(200, 100, 8, 8), Scalar.All(255), -1);
        using var pyramid = new TexturePyramid(texture, StreetViewpointSynthesizer.MaxLevel + 1);
        using var view = StreetViewpointSynthesizer.Synthesize(surface, pyramid, new StreetViewpoint(along, distance, yaw, 1.6));
        Assert.NotNull(view);
        using var bright = new Mat();
        // The wall is grey 40, not black. Zeroing everything up to 150 keeps it from pulling the
        // centroid away from the square.
        Cv2.Threshold(view.Image, bright, 150, 255, ThresholdTypes.Tozero);
        var m = Cv2.Moments(bright);
        // A square out of view would give M00 = 0 and a meaningless centroid, so this is checked
        // before the division.
        Assert.True(m.M00 > 0);
        var (u, v) = view.ViewToTexture.Apply(m.M10 / m.M00 + 0.5, m.M01 / m.M00 + 0.5);
        // Pixels 200..207 have their continuous centre at 204; the tolerance of 1 px is 2.5 cm on
        // the wall.
        Assert.Equal(204, u, 1.0);
        Assert.Equal(104, v, 1.0);
    }
}
