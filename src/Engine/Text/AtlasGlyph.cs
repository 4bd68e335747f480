namespace Engine.Text;

/// <summary>A rectangle in texture coordinates (0..1), v growing downwards like the page rows.</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1);

/// <summary>
/// A glyph baked into a <see cref="GlyphAtlas"/>: where it sits (page, pixel rectangle, UVs) and its
/// box and metrics at the atlas's bake size. Scale by <c>fontSize / BakeSize</c> to draw at another size.
/// </summary>
public readonly record struct AtlasGlyph(
    int CodePoint,
    int Page,
    int PageX,
    int PageY,
    int Width,
    int Height,
    int OffsetX,
    int OffsetY,
    float Advance,
    float LeftSideBearing,
    UvRect Uv)
{
    /// <summary>Blank glyphs (space) take room but have nothing to draw.</summary>
    public bool IsEmpty => Width == 0 || Height == 0;
}
