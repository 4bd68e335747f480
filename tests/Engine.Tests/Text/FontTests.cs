/*
 * Tests Font against the installed CJK font: glyph coverage, metrics, rasterizing, faces in a
 * collection and the errors for bad input. The exact shapes depend on the font found, so the
 * asserts check relations and ranges and not fixed numbers. The tests of refused data and of a
 * missing file need no font and run on any machine.
 */
using Engine.Text;
using Engine.Tests.Storage;

namespace Engine.Tests.Text;

public sealed class FontTests
{
    [CjkFontFact]
    public void The_located_font_covers_chinese_and_latin()
    {
        var font = InstalledFont.Font;

        Assert.True(font.HasGlyph('中'));
        Assert.True(font.HasGlyph('墙'));
        Assert.True(font.HasGlyph('A'));
        // A valid code point in a private use plane, where the font has no glyph. The -1 is no
        // code point at all and must give false without throwing.
        Assert.False(font.HasGlyph(0x10FFFD));
        Assert.False(font.HasGlyph(-1));
    }

    [CjkFontFact]
    public void Metrics_scale_linearly_with_the_pixel_size()
    {
        var font = InstalledFont.Font;
        var small = font.GetMetrics(20f);
        var large = font.GetMetrics(40f);

        Assert.True(small.Ascent > 0f);
        Assert.True(small.Descent < 0f);
        Assert.True(small.LineGap >= 0f);
        // Descent is negative because it lies below the baseline, so subtracting it adds to the
        // height: ascent 18, descent -5 and gap 1 make 24.
        Assert.Equal(small.Ascent - small.Descent + small.LineGap, small.LineHeight, 4);
        Assert.Equal(2f * small.LineHeight, large.LineHeight, 3);
        Assert.Equal(2f * font.GetAdvance('中', 20f), font.GetAdvance('中', 40f), 3);
        Assert.Equal(2f * font.GetGlyphMetrics('A', 20f).LeftSideBearing, font.GetGlyphMetrics('A', 40f).LeftSideBearing, 3);
    }

    [CjkFontFact]
    public void A_cjk_ideograph_advances_about_one_em()
    {
        var advance = InstalledFont.Font.GetAdvance('中', 100f);

        // At 100 pixels one em is 100, so the range allows a font to differ by a tenth either way.
        Assert.InRange(advance, 90f, 110f);
    }

    [CjkFontFact]
    public void Rasterizing_gives_coverage_for_ink_and_nothing_for_a_space()
    {
        var font = InstalledFont.Font;

        var ideograph = font.Rasterize('中', 48f);
        var space = font.Rasterize(' ', 48f);

        Assert.False(ideograph.IsEmpty);
        // Coverage holds one byte per pixel with no padding between rows. In an ideograph some
        // pixels are fully inked (255) and some blank (0).
        Assert.Equal(ideograph.Width * ideograph.Height, ideograph.Coverage.Length);
        Assert.Contains(ideograph.Coverage, v => v == 255);
        Assert.Contains(ideograph.Coverage, v => v == 0);
        // Y grows downwards from the baseline, so a glyph that rises above it has a negative
        // offset.
        Assert.True(ideograph.OffsetY < 0, "the glyph's top is above the baseline");
        Assert.InRange(ideograph.Width, 24, 52);
        Assert.True(space.IsEmpty);
    }

    [CjkFontFact]
    public void Collections_report_their_faces_and_refuse_a_face_they_lack()
    {
        var location = InstalledFont.Location;
        var bytes = File.ReadAllBytes(location.Path);
        var faces = Font.CountFaces(bytes);

        Assert.True(faces >= 1);
        // Valid face indexes run from 0 to faces - 1. A file with two faces refuses 2 and loads 1;
        // a plain font has one face and refuses 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => Font.FromBytes(bytes, faces));
        using var last = Font.FromBytes(bytes, faces - 1, location.Path);
        Assert.Equal(faces - 1, last.FaceIndex);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 })]
    public void Data_that_is_no_font_is_refused_clearly(byte[] data)
    {
        // The third argument is only a label for the message; the data comes from the array and no
        // file of that name is read.
        var error = Assert.Throws<InvalidDataException>(() => Font.FromBytes(data, 0, "bogus.ttf"));
        Assert.Contains("bogus.ttf", error.Message);
    }

    [Fact]
    public void A_missing_file_names_the_path()
    {
        var error = Assert.Throws<FileNotFoundException>(() => Font.Load("/nonexistent/font.ttf"));
        Assert.Contains("/nonexistent/font.ttf", error.Message);
    }
}
