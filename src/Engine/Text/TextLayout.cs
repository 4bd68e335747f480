/*
 * Turns a string into positioned glyph quads and line records. Layout strips markup, splits the
 * text into code points, has BreakLines divide them into spans, then walks each span with a pen to
 * place its glyphs. Code point indices drive the breaking, while results and colours use UTF-16
 * indices, so each code point carries its character index. Measurer supplies the same advances and
 * kerning to wrapping, line widths and the pen, which keeps alignment consistent with what is
 * drawn.
 */
using System.Text;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// Lays text out with the metrics of the atlas's font: lines from '\n' and wrapping, alignment in a
/// box, glyph quads with atlas UVs and colours. The same input gives the same result headless and
/// in the window. Main thread only (it bakes missing glyphs into the atlas).
/// </summary>
public static class TextLayout
{
    public static TextLayoutResult Layout(string text, TextLayoutOptions options, GlyphAtlas? atlas = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(options);
        // The negated comparison also rejects NaN, which fails every ordering test; IsFinite then
        // rejects infinity.
        if (!(options.FontSize > 0f) || !float.IsFinite(options.FontSize))
            throw new ArgumentOutOfRangeException(nameof(options), options.FontSize, "font size must be positive");
        atlas ??= GlyphAtlas.Default;

        var styled = options.RichText ? RichTextParser.Parse(text) : StyledText.Plain(text);
        var measure = new Measurer(atlas.Font, options.FontSize);
        var codePoints = CodePoints(styled.Text);
        var metrics = atlas.Font.GetMetrics(options.FontSize);
        var lineHeight = metrics.LineHeight * options.LineSpacing;
        var spans = BreakLines(codePoints, measure, options.WrapWidth);

        // Span widths leave out trailing spaces, so these affect neither the content size nor the
        // alignment.
        var contentWidth = spans.Count == 0 ? 0f : spans.Max(s => s.Width);
        var contentHeight = spans.Count * lineHeight;
        var boxWidth = options.BoxWidth ?? contentWidth;
        var boxHeight = options.BoxHeight ?? contentHeight;
        // A box of 100 around content of 60 starts at 20 for Middle and 40 for Bottom. Content
        // taller than the box gives a negative top and overflows rather than being clipped.
        var top = options.Vertical switch
        {
            VerticalAlignment.Middle => (boxHeight - contentHeight) / 2f,
            VerticalAlignment.Bottom => boxHeight - contentHeight,
            _ => 0f,
        };

        // Atlas bitmaps and offsets are in bake-size pixels. At font size 32 with a bake size of
        // 64 the scale is 0.5, so a bitmap 40 wide is drawn 20 wide. Advances come from Measurer
        // already at the font size and must not be scaled again.
        var scale = options.FontSize / atlas.BakeSize;
        var quads = new List<GlyphQuad>(codePoints.Count);
        var lines = new List<TextLine>(spans.Count);
        var minX = float.PositiveInfinity;
        for (var l = 0; l < spans.Count; l++)
        {
            var span = spans[l];
            var x = options.Horizontal switch
            {
                HorizontalAlignment.Center => (boxWidth - span.Width) / 2f,
                HorizontalAlignment.Right => boxWidth - span.Width,
                _ => 0f,
            };
            minX = Math.Min(minX, x);
            var lineTop = top + l * lineHeight;
            var baseline = lineTop + metrics.Ascent * options.LineSpacing;
            var pen = 0f;
            // A span is empty only when the text ends in '\n'. For "ab\n" the last line gets first
            // character 3, the text length, and a count of 0.
            var firstChar = span.First < span.End ? codePoints[span.First].CharIndex : styled.Text.Length;
            var endChar = span.End < codePoints.Count ? codePoints[span.End].CharIndex : styled.Text.Length;
            for (var i = span.First; i < span.End; i++)
            {
                var (codePoint, charIndex) = codePoints[i];
                if (i > span.First)
                    pen += measure.Kerning(codePoints[i - 1].CodePoint, codePoint);
                // The '\n' sits inside its span so that character counts include it, but it is
                // neither baked nor given an advance.
                if (codePoint != '\n')
                {
                    var glyph = atlas.GetGlyph(codePoint);
                    if (!glyph.IsEmpty)
                    {
                        var position = new Rect(x + pen + glyph.OffsetX * scale, baseline + glyph.OffsetY * scale, glyph.Width * scale, glyph.Height * scale);
                        // Colours are stored per UTF-16 unit, so a surrogate pair takes the colour
                        // of its first half.
                        quads.Add(new GlyphQuad(charIndex, codePoint, position, glyph.Uv, glyph.Page, styled.Colors[charIndex] ?? options.Color));
                    }
                    // Glyphs without a bitmap, such as spaces, produce no quad yet still move the
                    // pen.
                    pen += measure.Advance(codePoint);
                }
            }
            lines.Add(new TextLine(firstChar, endChar - firstChar, x, lineTop, baseline, lineHeight, span.Width));
        }

        // With no lines minX is still infinity, hence the separate case. Otherwise the widest line
        // has the smallest x under every alignment, so minX and contentWidth describe the same
        // line.
        var bounds = spans.Count == 0 ? new Rect(0f, top, 0f, 0f) : new Rect(minX, top, contentWidth, contentHeight);
        return new TextLayoutResult(styled.Text, quads, lines, contentWidth, contentHeight, bounds);
    }

    /// <summary>The width and height the text takes (no box).</summary>
    public static (float Width, float Height) Measure(string text, TextLayoutOptions options, GlyphAtlas? atlas = null)
    {
        // The wrap width is kept, so the measured height counts wrapped lines. This runs the full
        // layout and therefore bakes missing glyphs too.
        var result = Layout(text, options with { BoxWidth = null, BoxHeight = null }, atlas);
        return (result.Width, result.Height);
    }

    private readonly record struct CodePointAt(int CodePoint, int CharIndex);

    /// <summary>Code points [First, End) of one line, including the spaces or '\n' that end it.</summary>
    private readonly record struct LineSpan(int First, int End, float Width);

    private static List<CodePointAt> CodePoints(string text)
    {
        var result = new List<CodePointAt>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            // A valid surrogate pair becomes one code point at the index of its first half: a
            // letter, an emoji pair and a letter get indices 0, 1 and 3. An unpaired surrogate is
            // kept as its own value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                result.Add(new CodePointAt(char.ConvertToUtf32(text[i], text[i + 1]), i));
                i++;
            }
            else
            {
                result.Add(new CodePointAt(text[i], i));
            }
        }
        return result;
    }

    /// <summary>
    /// Empty text gives no lines, while a lone '\n' gives two: the one it ends and an empty one
    /// after it. The spans cover all the code points in order, without gaps.
    /// </summary>
    private static List<LineSpan> BreakLines(List<CodePointAt> codePoints, Measurer measure, float? wrapWidth)
    {
        var lines = new List<LineSpan>();
        if (codePoints.Count == 0)
            return lines;
        var start = 0;
        while (true)
        {
            var newline = codePoints.FindIndex(start, c => c.CodePoint == '\n');
            var paragraphEnd = newline < 0 ? codePoints.Count : newline;
            // This adds at least one span even for an empty paragraph, so lines[^1] below exists
            // and belongs to this paragraph.
            WrapParagraph(codePoints, start, paragraphEnd, measure, wrapWidth, lines);
            if (newline < 0)
                break;
            // The '\n' belongs to the line it ends.
            var last = lines[^1];
            lines[^1] = last with { End = newline + 1 };
            start = newline + 1;
        }
        return lines;
    }

    /// <summary>
    /// Splits one paragraph, [start, end) without its '\n', into spans. FindBreak returns an index
    /// past lineStart unless the paragraph is empty, so each pass consumes something and the loop
    /// ends.
    /// </summary>
    private static void WrapParagraph(List<CodePointAt> codePoints, int start, int end, Measurer measure, float? wrapWidth, List<LineSpan> lines)
    {
        var lineStart = start;
        while (true)
        {
            var breakAt = wrapWidth is { } limit ? FindBreak(codePoints, lineStart, end, measure, limit) : end;
            // Measured afresh up to the last non-space, because FindBreak's pen also counted
            // spaces and characters beyond the break.
            var width = measure.Width(codePoints, lineStart, TrimTrailingSpaces(codePoints, lineStart, breakAt));
            if (breakAt >= end)
            {
                lines.Add(new LineSpan(lineStart, end, width));
                return;
            }
            // Spaces at a wrap end the line they follow rather than starting the next one.
            var next = breakAt;
            while (next < end && LineBreaking.IsSpace(codePoints[next].CodePoint))
                next++;
            lines.Add(new LineSpan(lineStart, next, width));
            if (next >= end)
                return;
            lineStart = next;
        }
    }

    // The index where the line starting at lineStart must end so it fits the limit.
    private static int FindBreak(List<CodePointAt> codePoints, int lineStart, int end, Measurer measure, float limit)
    {
        var pen = 0f;
        var lastOpportunity = -1;
        for (var i = lineStart; i < end; i++)
        {
            var codePoint = codePoints[i].CodePoint;
            if (i > lineStart)
                pen += measure.Kerning(codePoints[i - 1].CodePoint, codePoint);
            // Spaces never force a break themselves, so they may hang past the limit, but their
            // advance still counts against the next word. The last space of a run is remembered,
            // and the caller skips from there.
            if (LineBreaking.IsSpace(codePoint))
            {
                pen += measure.Advance(codePoint);
                lastOpportunity = i;
                continue;
            }
            if (i > lineStart && (LineBreaking.IsCjk(codePoint) || LineBreaking.IsCjk(codePoints[i - 1].CodePoint)))
                lastOpportunity = i;
            var advance = measure.Advance(codePoint);
            // With advances of 10, no kerning and a limit of 25, "a bc" overflows at 'b' and
            // breaks at the space, index 1. "abc" has no opportunity and is cut before 'c', index
            // 2. The first code point is accepted however narrow the limit, so a line is never
            // left without content.
            if (pen + advance > limit && i > lineStart)
                return lastOpportunity > lineStart ? lastOpportunity : i;
            pen += advance;
        }
        return end;
    }

    /// <summary>
    /// Stops at start, so a line of only spaces measures zero; the spaces themselves stay in the
    /// span.
    /// </summary>
    private static int TrimTrailingSpaces(List<CodePointAt> codePoints, int start, int end)
    {
        while (end > start && LineBreaking.IsSpace(codePoints[end - 1].CodePoint))
            end--;
        return end;
    }

    /// <summary>Advances and kerning at one font size, cached per call of the layout.</summary>
    private sealed class Measurer(Font font, float fontSize)
    {
        private readonly Dictionary<int, float> _advances = new();

        public float Advance(int codePoint)
        {
            if (!_advances.TryGetValue(codePoint, out var advance))
            {
                advance = font.GetAdvance(codePoint, fontSize);
                _advances[codePoint] = advance;
            }
            return advance;
        }

        public float Kerning(int left, int right) => font.GetKerning(left, right, fontSize);

        /// <summary>
        /// Sums the half-open range, kerning only between neighbours inside it, so a pair split by
        /// a line break adds nothing. An empty range gives 0.
        /// </summary>
        public float Width(List<CodePointAt> codePoints, int start, int end)
        {
            var width = 0f;
            for (var i = start; i < end; i++)
            {
                if (i > start)
                    width += Kerning(codePoints[i - 1].CodePoint, codePoints[i].CodePoint);
                width += Advance(codePoints[i].CodePoint);
            }
            return width;
        }
    }
}
