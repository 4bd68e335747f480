using Site;
using SiteServer.Localization.Imaging;

namespace SiteServer.Localization.Map;

/// <summary>
/// One surface to put in the map: its texture, the simulated views to detect features in, how
/// to tile it, which of its points can be seen at all (the ground under buildings cannot), and
/// the cameras in the street that see it in perspective.
/// </summary>
public sealed record SurfaceTexture(
    MapSurface Surface,
    GrayImage Texture,
    IReadOnlyList<SimulatedView> Views,
    int TileSize = 0,
    Func<SiteVector, bool>? IsVisible = null,
    IReadOnlyList<StreetViewpoint>? StreetViews = null)
{
    public double PixelsPerMetreX => Texture.Width / Surface.Width;
    public double PixelsPerMetreY => Texture.Height / Surface.Height;

    public IEnumerable<TextureRegion> Regions(int margin) => TileSize <= 0
        ? [TextureRegion.Whole(Texture.Width, Texture.Height)]
        : TextureRegion.Tiles(Texture.Width, Texture.Height, TileSize, margin);
}
