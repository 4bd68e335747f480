/*
 * Tests TextLayout, which turns a string and options into line records and one quad per drawn
 * glyph. Expected positions are computed from the font's own advances, kerning and metrics, or
 * from a second layout of a simpler string, so they hold for whichever CJK font is installed. Lay
 * runs a layout with the shared atlas; the tests then compare widths, line starts, character
 * indexes and colours. Y grows downwards from the top of the text, and character indexes count
 * displayed characters, after tags are removed.
 */
using Engine.Mathematics;
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class TextLayoutTests
{
    private const float Size = 32f;
    /// <summary>
    /// Shared by the tests so that a glyph is baked once. It is lazy because loading the font in
    /// the static initializer would break the whole class on a machine without one, including the
    /// test that needs no font.
    /// </summary>
    private static readonly Lazy<GlyphAtlas> s_atlas = new(() => new GlyphAtlas(InstalledFont.Font));

    private static GlyphAtlas Atlas => s_atlas.Value;

    private static Font Font => InstalledFont.Font;

    private static float LineHeight => Font.GetMetrics(Size).LineHeight;

    private static float Advance(char c) => Font.GetAdvance(c, Size);

    /// <summary>
    /// Options passed in replace the default and are not merged with it, so a caller that gives its
    /// own must set FontSize too.
    /// </summary>
    private static TextLayoutResult Lay(string text, TextLayoutOptions? options = null) =>
        TextLayout.Layout(text, options ?? new TextLayoutOptions { FontSize = Size }, Atlas);

    [CjkFontTheory]
    [InlineData("ab")]
    [InlineData("AV")]
    [InlineData("To")]
    public void The_width_of_two_letters_is_their_advances_plus_kerning(string pair)
    {
        var result = Lay(pair);

        // Kerning goes once between the two letters. AV and To are pairs that fonts often tighten,
        // and the sum holds just as well where the font has no kerning for them.
        var expected = Advance(pair[0]) + Font.GetKerning(pair[0], pair[1], Size) + Advance(pair[1]);
        Assert.Equal(expected, result.Width, 4);
        Assert.Equal(expected, Assert.Single(result.Lines).Width, 4);
    }

    [CjkFontFact]
    public void Chinese_text_is_measured_with_the_installed_font()
    {
        var result = Lay("评论墙");

        Assert.Equal(Advance('评') + Advance('论') + Advance('墙'), result.Width, 3);
        Assert.Equal(LineHeight, result.Height, 4);
        Assert.Equal(3, result.Quads.Count);
        Assert.Equal(new[] { 0, 1, 2 }, result.Quads.Select(q => q.CharIndex));
        Assert.True(result.Quads[0].Position.x < result.Quads[1].Position.x);
        Assert.True(result.Quads[1].Position.x < result.Quads[2].Position.x);
    }

    [CjkFontFact]
    public void Explicit_line_breaks_make_line_records()
    {
        var result = Lay("ab\ncd\n\nefg");

        Assert.Equal(10, result.CharacterCount);
        // A line break belongs to the line it ends: "ab" and its break make 3 characters, and the
        // blank line has 1, its own break. That gives starts at 0, 3, 6 and 7 and a total of 10.
        Assert.Equal(new[] { 0, 3, 6, 7 }, result.Lines.Select(l => l.FirstCharIndex));
        Assert.Equal(new[] { 3, 3, 1, 3 }, result.Lines.Select(l => l.CharCount));
        Assert.All(result.Lines, l => Assert.Equal(LineHeight, l.Height, 4));
        Assert.Equal(new[] { 0f, LineHeight, 2 * LineHeight, 3 * LineHeight }, result.Lines.Select(l => l.Top));
        // A blank line has no width but keeps its full height, so four lines add up below.
        Assert.Equal(0f, result.Lines[2].Width);
        Assert.Equal(4 * LineHeight, result.Height, 3);
        // Indexes 2, 5 and 6 are the line breaks, which get no quad.
        Assert.Equal(new[] { 0, 1, 3, 4, 7, 8, 9 }, result.Quads.Select(q => q.CharIndex));
    }

    [CjkFontFact]
    public void Latin_text_wraps_at_spaces()
    {
        var fits = Lay("hello world").Width;

        // The extra pixel keeps rounding from pushing "world" onto the next line.
        var result = Lay("hello world again", new TextLayoutOptions { FontSize = Size, WrapWidth = fits + 1f });

        // The first line takes the 11 characters of "hello world" and the space at the break, so
        // the second starts at 12. That space is not part of the first line's width.
        Assert.Equal(new[] { 0, 12 }, result.Lines.Select(l => l.FirstCharIndex));
        Assert.Equal(fits, result.Lines[0].Width, 3);
        Assert.Equal(Lay("again").Width, result.Lines[1].Width, 3);
        var a = result.Quads.Single(q => q.CharIndex == 12);
        Assert.True(a.Position.y > result.Quads[0].Position.y);
    }

    [CjkFontFact]
    public void A_word_longer_than_the_line_breaks_inside()
    {
        // Room for three letters and a half, so with no space to break at, eight letters split
        // into 3, 3 and 2.
        var wrap = Advance('w') * 3.5f;

        var result = Lay("wwwwwwww", new TextLayoutOptions { FontSize = Size, WrapWidth = wrap });

        Assert.Equal(new[] { 0, 3, 6 }, result.Lines.Select(l => l.FirstCharIndex));
        Assert.All(result.Lines, l => Assert.True(l.Width <= wrap));
    }

    [CjkFontFact]
    public void Chinese_wraps_between_any_two_characters()
    {
        // Three and a half ideographs wide, so each full line holds three and the last takes the
        // remaining two, with no spaces needed.
        var wrap = Advance('中') * 3.5f;

        var result = Lay("中文字幕测试评论", new TextLayoutOptions { FontSize = Size, WrapWidth = wrap });

        Assert.Equal(new[] { 0, 3, 6 }, result.Lines.Select(l => l.FirstCharIndex));
        Assert.Equal(new[] { 3, 3, 2 }, result.Lines.Select(l => l.CharCount));
    }

    [CjkFontFact]
    public void Mixed_text_breaks_before_chinese_after_a_latin_word()
    {
        // Leaves room for the word and one ideograph but not two. The first line holds "ok" and
        // one ideograph, and the next starts at index 3.
        var wrap = Lay("ok").Width + Advance('中') * 1.5f;

        var result = Lay("ok中文字", new TextLayoutOptions { FontSize = Size, WrapWidth = wrap });

        Assert.Equal(new[] { 0, 3 }, result.Lines.Select(l => l.FirstCharIndex));
    }

    public static TheoryData<HorizontalAlignment, VerticalAlignment, float, float> Alignments => new()
    {
        // fractions of the free space left of and above the text
        { HorizontalAlignment.Left, VerticalAlignment.Top, 0f, 0f },
        { HorizontalAlignment.Center, VerticalAlignment.Middle, 0.5f, 0.5f },
        { HorizontalAlignment.Right, VerticalAlignment.Bottom, 1f, 1f },
        { HorizontalAlignment.Center, VerticalAlignment.Top, 0.5f, 0f },
    };

    [CjkFontTheory]
    [MemberData(nameof(Alignments))]
    public void Text_is_aligned_in_its_box(HorizontalAlignment horizontal, VerticalAlignment vertical, float left, float top)
    {
        var plain = Lay("显示 ok");
        var options = new TextLayoutOptions { FontSize = Size, Horizontal = horizontal, Vertical = vertical, BoxWidth = 500f, BoxHeight = 300f };

        var result = Lay("显示 ok", options);

        var line = Assert.Single(result.Lines);
        // The offset is the free space times the fraction: text 100 wide in a box of 500 leaves
        // 400, so X is 0, 200 or 400 for left, centre and right.
        Assert.Equal((500f - plain.Width) * left, line.X, 3);
        Assert.Equal((300f - plain.Height) * top, line.Top, 3);
        // Bounds encloses the text where it was placed, not the whole box.
        Assert.Equal(new Rect((500f - plain.Width) * left, (300f - plain.Height) * top, plain.Width, plain.Height), result.Bounds);
        // Aligning moves the quads along with the line record, so the two must shift by the same
        // amount.
        Assert.Equal(plain.Quads[0].Position.x + line.X, result.Quads[0].Position.x, 3);
    }

    [CjkFontFact]
    public void Lines_of_different_widths_are_each_centred()
    {
        var result = Lay("a\n中文字", new TextLayoutOptions { FontSize = Size, Horizontal = HorizontalAlignment.Center });

        // With no box width the widest line sets the width. It starts at 0, and the shorter line
        // is centred against it.
        Assert.Equal(0f, result.Lines[1].X, 4);
        Assert.Equal((result.Width - result.Lines[0].Width) / 2f, result.Lines[0].X, 3);
    }

    [CjkFontFact]
    public void Colour_tags_colour_their_glyphs_and_are_not_drawn()
    {
        var white = new Color32(255, 255, 255, 255);

        var result = Lay("<color=#FF9B1C>显示</color>ok");

        Assert.Equal("显示ok", result.Text);
        Assert.Equal(4, result.CharacterCount);
        // Characters outside a tag have no colour of their own and are drawn in white here.
        Assert.Equal(new[] { new Color32(0xFF, 0x9B, 0x1C, 0xFF), new Color32(0xFF, 0x9B, 0x1C, 0xFF), white, white }, result.Quads.Select(q => q.Color));
        Assert.Equal(Lay("显示ok").Width, result.Width, 4);
    }

    [CjkFontFact]
    public void Without_rich_text_tags_are_drawn()
    {
        var result = Lay("<color=red>x</color>", new TextLayoutOptions { FontSize = Size, RichText = false });

        // The tags now count as text: 11 characters for the opening one, 1 for the letter and 8
        // for the closing one.
        Assert.Equal(20, result.CharacterCount);
        Assert.All(result.Quads, q => Assert.Equal(new Color32(255, 255, 255, 255), q.Color));
    }

    [CjkFontFact]
    public void Line_spacing_multiplies_the_line_height()
    {
        var result = Lay("a\nb", new TextLayoutOptions { FontSize = Size, LineSpacing = 1.5f });

        Assert.Equal(1.5f * LineHeight, result.Lines[1].Top, 3);
        // The factor applies to the last line as well, so two lines at 1.5 come to 3 line heights
        // and not 2.5.
        Assert.Equal(3f * LineHeight, result.Height, 3);
    }

    [CjkFontFact]
    public void Quads_are_scaled_from_the_bake_size_and_sit_on_the_baseline()
    {
        var glyph = Atlas.GetGlyph('中');
        // Glyphs are baked at one size and scaled to the font size; a bake size of 64 would give
        // 0.5 here.
        var scale = Size / Atlas.BakeSize;

        var quad = Assert.Single(Lay("中").Quads);

        var baseline = Font.GetMetrics(Size).Ascent;
        Assert.Equal(glyph.Width * scale, quad.Position.width, 3);
        Assert.Equal(glyph.Height * scale, quad.Position.height, 3);
        // The baseline lies one ascent below the top of the line. OffsetY is negative for ink
        // above the baseline, so adding it moves the quad up.
        Assert.Equal(baseline + glyph.OffsetY * scale, quad.Position.y, 3);
        Assert.Equal(glyph.Uv, quad.Uv);
        Assert.Equal(glyph.Page, quad.Page);
    }

    [CjkFontFact]
    public void Empty_text_has_no_lines_and_no_size()
    {
        var result = Lay("");

        // Empty text gives no line record at all, unlike a blank line within a text, which gets
        // one.
        Assert.Empty(result.Lines);
        Assert.Empty(result.Quads);
        Assert.Equal((0f, 0f), (result.Width, result.Height));
    }

    [CjkFontFact]
    public void Trailing_spaces_do_not_count_toward_a_wrapped_line()
    {
        var word = Lay("abc").Width;

        var result = Lay("abc    def", new TextLayoutOptions { FontSize = Size, WrapWidth = word + 1f });

        // The four spaces, indexes 3 to 6, stay with the first line although they run past the
        // wrap width, so "def" starts the second line at 7 with no leading space.
        Assert.Equal(new[] { 0, 7 }, result.Lines.Select(l => l.FirstCharIndex));
        Assert.Equal(word, result.Lines[0].Width, 3);
    }

    [Fact]
    public void A_font_size_must_be_positive()
    {
        // No atlas is passed and the test runs without an installed font, so the size has to be
        // refused before a font is needed.
        Assert.Throws<ArgumentOutOfRangeException>(() => TextLayout.Layout("x", new TextLayoutOptions { FontSize = 0f }));
    }
}
