namespace Engine.Text;

/// <summary>Vertical metrics of a font at one pixel size (y up: descent is negative).</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline-to-baseline distance: ascent − descent + line gap.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
}

/// <summary>Horizontal metrics of one code point at one pixel size.</summary>
public readonly record struct GlyphMetrics(float Advance, float LeftSideBearing);

/// <summary>
/// An 8-bit coverage bitmap of one glyph. <see cref="OffsetX"/>/<see cref="OffsetY"/> place its
/// top-left corner relative to the pen position on the baseline, y growing downwards.
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
