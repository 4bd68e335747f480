/*
 * Tests RichTextParser, which takes colour tags out of a markup string and gives each remaining
 * character a colour or null, and NamedColors, which reads the colour values. The parser cases
 * spell the expected colours as one letter per displayed character, and Code turns the parsed
 * colours into the same letters for comparison.
 */
using Engine.Mathematics;
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class RichTextParserTests
{
    /// <summary>
    /// The value of the hex tags in the cases, not the colour named orange, which parses to FF A5
    /// 00.
    /// </summary>
    private static readonly Color32 Orange = new(0xFF, 0x9B, 0x1C, 0xFF);

    // markup, displayed text, colour per displayed character ('.' = default, 'o' = #FF9B1C, 'r' = red, 'h' = half-transparent blue)
    public static TheoryData<string, string, string> Cases => new()
    {
        { "plain", "plain", "....." },
        { "<color=#FF9B1C>显示</color>", "显示", "oo" },
        { "a<color=#FF9B1C>显示</color>b", "a显示b", ".oo." },
        { "<color=#ff9b1cff>x</color>", "x", "o" },
        { "<color=red>r</color>", "r", "r" },
        { "<color=\"RED\">r</color>", "r", "r" },
        { "<color=#0000FF80>h</color>", "h", "h" },
        { "<color=#FF9B1C>o<color=red>r</color>o</color>", "oro", "oro" },
        { "<color=#FF9B1C>unclosed", "<color=#FF9B1C>unclosed", new string('.', 23) },
        { "stray</color>", "stray</color>", new string('.', 13) },
        { "<b>bold</b>", "<b>bold</b>", new string('.', 11) },
        { "<color=nocolour>x</color>", "<color=nocolour>x</color>", new string('.', 25) },
        { "<color=#12345>x</color>", "<color=#12345>x</color>", new string('.', 23) },
        { "<color=#F00>x</COLOR>", "x", "r" },
        { "a < b > c", "a < b > c", "........." },
        { "<color=red>", "<color=red>", "..........." },
        { "", "", "" },
    };

    /// <summary>
    /// A tag is removed only if its value parses and it has a partner; otherwise it stays as text
    /// in the default colour. The unclosed case thus keeps 23 characters, 15 of tag and 8 of word.
    /// Closing an inner tag brings back the outer colour, as in "oro".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_are_taken_out_and_colour_what_they_enclose(string markup, string text, string colours)
    {
        var styled = RichTextParser.Parse(markup);

        Assert.Equal(text, styled.Text);
        // One letter per entry, so this also checks that Colors is exactly as long as the text.
        Assert.Equal(colours, string.Concat(styled.Colors.Select(Code)));
    }

    /// <summary>
    /// A colour outside the known ones becomes '?', which no case expects, so it shows up as a
    /// mismatch.
    /// </summary>
    private static char Code(Color32? color) => color switch
    {
        null => '.',
        var c when c == Orange => 'o',
        var c when c == new Color32(255, 0, 0, 255) => 'r',
        var c when c == new Color32(0, 0, 255, 0x80) => 'h',
        _ => '?',
    };

    /// <summary>
    /// Three digits are each doubled, so a becomes AA. Eight digits carry the alpha last; the other
    /// forms get FF. Names are matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("#FF9B1C", 0xFF, 0x9B, 0x1C, 0xFF)]
    [InlineData("#FF9B1C40", 0xFF, 0x9B, 0x1C, 0x40)]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC, 0xFF)]
    [InlineData("orange", 0xFF, 0xA5, 0x00, 0xFF)]
    [InlineData("Purple", 0x80, 0x00, 0x80, 0xFF)]
    public void Colour_values_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(NamedColors.TryParse(text, out var color));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), color);
    }

    /// <summary>
    /// The hex failures differ: no digits, the right length with letters that are not hex, and
    /// seven digits, which fit none of the accepted lengths. Each returns false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#GG0000")]
    [InlineData("#FF00000")]
    [InlineData("chartreuse-ish")]
    public void Bad_colour_values_are_refused(string text)
    {
        Assert.False(NamedColors.TryParse(text, out _));
    }
}
