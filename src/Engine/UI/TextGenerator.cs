using Engine.Mathematics;
using Engine.Text;

namespace Engine.UI;

/// <summary>One laid-out line of a <see cref="Text"/>: its first character and where it sits (local y of its top).</summary>
public readonly record struct UILineInfo(int startCharIdx, int characterCount, float topY, float height);

/// <summary>
/// The layout behind a text's mesh: lines, character counts and one quad per character of the displayed
/// text (markup removed) in character order. Characters with nothing to draw (spaces, line breaks, surrogate
/// halves, truncated lines) get an empty quad, so quad <c>i</c> is always character <c>i</c>.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UILineInfo> _lines = new();
    private readonly List<CharacterQuad> _quads = new();

    /// <summary>The displayed text (markup removed) the character indices refer to.</summary>
    public string displayedText { get; private set; } = string.Empty;

    public IReadOnlyList<UILineInfo> lines => _lines;

    public int lineCount => _lines.Count;

    /// <summary>Characters of the displayed text (UTF-16 units).</summary>
    public int characterCount => displayedText.Length;

    /// <summary>Characters on the lines that are drawn (all but truncated lines).</summary>
    public int characterCountVisible { get; private set; }

    /// <summary>The drawn lines' area in local space.</summary>
    public Rect rectExtents { get; private set; }

    internal IReadOnlyList<CharacterQuad> quads => _quads;

    /// <summary>A character's quad in local space (y up); empty when nothing is drawn for it.</summary>
    internal readonly record struct CharacterQuad(Rect Position, UvRect Uv, int Page, Color32 Color, bool Visible);

    /// <summary>
    /// Lays <paramref name="text"/> out in <paramref name="box"/> (local space, y up). Vertical placement and
    /// truncation happen here, on the top-aligned layout, so truncated text stays aligned.
    /// </summary>
    internal void Populate(string text, TextLayoutOptions options, GlyphAtlas atlas, Rect box, float verticalShare, bool truncate)
    {
        var layout = TextLayout.Layout(text, options with { Vertical = VerticalAlignment.Top, BoxWidth = box.width, BoxHeight = null }, atlas);
        displayedText = layout.Text;
        _lines.Clear();
        _quads.Clear();

        var kept = layout.Lines.Count;
        if (truncate)
        {
            kept = 0;
            while (kept < layout.Lines.Count && layout.Lines[kept].Top + layout.Lines[kept].Height <= box.height + 0.001f)
                kept++;
        }
        var keptHeight = kept == 0 ? 0f : layout.Lines[kept - 1].Top + layout.Lines[kept - 1].Height;
        var shift = (box.height - keptHeight) * verticalShare;
        var top = box.yMax - shift;

        var visibleEnd = 0;
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            _lines.Add(new UILineInfo(line.FirstCharIndex, line.CharCount, top - line.Top, line.Height));
            if (l < kept)
                visibleEnd = line.FirstCharIndex + line.CharCount;
        }
        characterCountVisible = visibleEnd;

        var quadIndex = 0;
        var minX = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        for (var c = 0; c < layout.Text.Length; c++)
        {
            while (quadIndex < layout.Quads.Count && layout.Quads[quadIndex].CharIndex < c)
                quadIndex++;
            if (c < visibleEnd && quadIndex < layout.Quads.Count && layout.Quads[quadIndex].CharIndex == c)
            {
                var glyph = layout.Quads[quadIndex];
                var position = new Rect(box.xMin + glyph.Position.x, top - glyph.Position.y - glyph.Position.height, glyph.Position.width, glyph.Position.height);
                _quads.Add(new CharacterQuad(position, glyph.Uv, glyph.Page, glyph.Color, true));
                minX = MathF.Min(minX, position.xMin);
                maxX = MathF.Max(maxX, position.xMax);
            }
            else
            {
                _quads.Add(new CharacterQuad(new Rect(PenOf(c, layout, box.xMin), top - LineTopOf(c, layout), 0f, 0f), default, 0, options.Color, false));
            }
        }
        rectExtents = kept == 0 || float.IsInfinity(minX)
            ? new Rect(box.xMin, top, 0f, 0f)
            : Rect.MinMaxRect(minX, top - keptHeight, maxX, top);
    }

    // Empty quads sit at their line's start, where moving them has no visible effect.
    private static float PenOf(int charIndex, TextLayoutResult layout, float left)
    {
        var line = LineOf(charIndex, layout);
        return line is { } found ? left + found.X : left;
    }

    private static float LineTopOf(int charIndex, TextLayoutResult layout)
        => LineOf(charIndex, layout) is { } line ? line.Baseline : 0f;

    private static TextLine? LineOf(int charIndex, TextLayoutResult layout)
    {
        foreach (var line in layout.Lines)
        {
            if (charIndex >= line.FirstCharIndex && charIndex < line.FirstCharIndex + line.CharCount)
                return line;
        }
        return null;
    }
}
