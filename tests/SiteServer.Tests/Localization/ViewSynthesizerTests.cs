using OpenCvSharp;
using SiteServer.Localization.Map;

namespace SiteServer.Tests.Localization;

public sealed class ViewSynthesizerTests
{
    [Fact]
    public void Affine_inverse_and_composition_agree()
    {
        var a = Affine2.Translation(3, -2).After(Affine2.Rotation(33)).After(Affine2.Scaling(0.5, 2));
        var (x, y) = a.Inverse().After(a).Apply(7.25, -1.5);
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
        var region = new TextureRegion(100, 50, 250, 200, 30);
        using var view = ViewSynthesizer.Synthesize(texture, region, new SimulatedView(scale, tiltX, tiltY, angle));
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
        Assert.Equal(6, tiles.Count);
        Assert.Equal(250 * 130, tiles.Sum(t => t.CoreWidth * t.CoreHeight));
        Assert.All(tiles, t => Assert.True(t.CoreX + t.CoreWidth <= 250 && t.CoreY + t.CoreHeight <= 130));
    }
}
