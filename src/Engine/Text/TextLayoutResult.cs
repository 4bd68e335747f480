using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// One glyph to draw. <see cref="Position"/> is in layout pixels from the box's top-left corner,
/// y growing downwards; <see cref="Uv"/> and <see cref="Page"/> point into the atlas.
/// </summary>
public readonly record struct GlyphQuad(int CharIndex, int CodePoint, Rect Position, UvRect Uv, int Page, Color32 Color);

/// <summary>One laid-out line: its characters, where it sits and how big it is.</summary>
public readonly record struct TextLine(int FirstCharIndex, int CharCount, float X, float Top, float Baseline, float Height, float Width);

/// <summary>The result of <see cref="TextLayout.Layout"/>.</summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(string text, IReadOnlyList<GlyphQuad> quads, IReadOnlyList<TextLine> lines, float width, float height, Rect bounds)
    {
        Text = text;
        Quads = quads;
        Lines = lines;
        Width = width;
        Height = height;
        Bounds = bounds;
    }

    /// <summary>The displayed text (markup removed); character indices refer to it (UTF-16 units).</summary>
    public string Text { get; }

    /// <summary>Quads of the visible glyphs, in character order.</summary>
    public IReadOnlyList<GlyphQuad> Quads { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    public int CharacterCount => Text.Length;

    /// <summary>The widest line's width.</summary>
    public float Width { get; }

    /// <summary>All lines' heights together.</summary>
    public float Height { get; }

    /// <summary>The lines' area after alignment, in box coordinates.</summary>
    public Rect Bounds { get; }
}
