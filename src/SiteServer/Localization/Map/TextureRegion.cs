namespace SiteServer.Localization.Map;

/// <summary>
/// A rectangle of a texture, in texture pixels: features are kept only inside the core; the
/// margin around it gives the detector context so tiles join without seams.
/// </summary>
public readonly record struct TextureRegion(int CoreX, int CoreY, int CoreWidth, int CoreHeight, int Margin)
{
    public static TextureRegion Whole(int width, int height) => new(0, 0, width, height, 0);

    public bool CoreContains(double x, double y) =>
        x >= CoreX && y >= CoreY && x < CoreX + CoreWidth && y < CoreY + CoreHeight;

    /// <summary>Splits a texture into tiles of at most <paramref name="tile"/> pixels a side.</summary>
    public static IEnumerable<TextureRegion> Tiles(int width, int height, int tile, int margin)
    {
        for (int y = 0; y < height; y += tile)
            for (int x = 0; x < width; x += tile)
                yield return new TextureRegion(x, y, Math.Min(tile, width - x), Math.Min(tile, height - y), margin);
    }
}
