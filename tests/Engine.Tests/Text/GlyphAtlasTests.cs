/*
 * Tests GlyphAtlas, which rasterizes glyphs at one bake size and packs them into square pages.
 * GetGlyph returns a record with the page, the pixel position, the UVs and the metrics, and the
 * tests check it against the page's pixels and a fresh Rasterize of the same character. Version
 * numbers on the atlas and its pages show when something was baked.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class GlyphAtlasTests
{
    [CjkFontFact]
    public void A_glyph_is_baked_once_and_its_pixels_sit_where_its_uvs_say()
    {
        var atlas = new GlyphAtlas(InstalledFont.Font);
        var before = atlas.Version;

        var glyph = atlas.GetGlyph('中');
        var afterFirst = atlas.Version;
        var again = atlas.GetGlyph('中');

        Assert.True(afterFirst > before);
        // The repeated request is answered from what is already baked, so the version stays as it
        // was after the first.
        Assert.Equal(afterFirst, atlas.Version);
        Assert.Equal(glyph, again);
        var page = atlas.Pages[glyph.Page];
        // UVs are pixel positions divided by the page size: column 64 on a page of 256 gives 0.25.
        // V1 comes from the bottom edge, so V grows downwards along with the rows.
        Assert.Equal(glyph.PageX / (float)atlas.PageSize, glyph.Uv.U0);
        Assert.Equal((glyph.PageY + glyph.Height) / (float)atlas.PageSize, glyph.Uv.V1);
        var bitmap = InstalledFont.Font.Rasterize('中', atlas.BakeSize);
        Assert.Equal((bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY), (glyph.Width, glyph.Height, glyph.OffsetX, glyph.OffsetY));
        // Compared row by row because the strides differ: a row is bitmap.Width long in the bitmap
        // but PageSize long in the page. Row 2 of a glyph at PageY 10 starts at 12 * PageSize +
        // PageX.
        for (var row = 0; row < glyph.Height; row++)
            Assert.Equal(
                bitmap.Coverage.AsSpan(row * bitmap.Width, bitmap.Width).ToArray(),
                page.Pixels.AsSpan((glyph.PageY + row) * atlas.PageSize + glyph.PageX, glyph.Width).ToArray());
        Assert.Equal(InstalledFont.Font.GetAdvance('中', atlas.BakeSize), glyph.Advance);
    }

    [CjkFontFact]
    public void A_space_takes_room_but_no_atlas_space()
    {
        var atlas = new GlyphAtlas(InstalledFont.Font);

        var space = atlas.GetGlyph(' ');

        Assert.True(space.IsEmpty);
        Assert.True(space.Advance > 0f);
        // Pages are opened only when there is ink to store, so a space alone leaves the list
        // empty.
        Assert.Empty(atlas.Pages);
    }

    [CjkFontFact]
    public void A_full_page_opens_another_and_glyphs_never_overlap()
    {
        // The page is small on purpose: 27 ideographs of about 32 pixels plus padding, some 3 or 4
        // to a row, cannot fit on one page of 128 pixels.
        var atlas = new GlyphAtlas(InstalledFont.Font, bakeSize: 32, pageSize: 128, padding: 2);
        var text = "评论墙显示发送颜色红橙黄绿蓝紫定位截图返回中文字幕测试";

        var glyphs = text.Select(c => atlas.GetGlyph(c)).Where(g => !g.IsEmpty).ToArray();

        Assert.True(atlas.Pages.Count > 1);
        Assert.All(atlas.Pages, p => Assert.True(p.Version > 0));
        foreach (var g in glyphs)
        {
            // The padding is also kept at the page edges. A glyph 30 wide on a page of 128 with
            // padding 2 may start anywhere from 2 to 96.
            Assert.InRange(g.PageX, atlas.Padding, atlas.PageSize - g.Width - atlas.Padding);
            Assert.InRange(g.PageY, atlas.Padding, atlas.PageSize - g.Height - atlas.Padding);
        }
        for (var i = 0; i < glyphs.Length; i++)
            for (var j = i + 1; j < glyphs.Length; j++)
                Assert.False(Overlap(glyphs[i], glyphs[j], atlas.Padding), $"U+{glyphs[i].CodePoint:X4} overlaps U+{glyphs[j].CodePoint:X4}");
    }

    /// <summary>
    /// Grows both boxes by the padding, so glyphs on one page must be at least twice the padding
    /// apart in x or in y. With padding 2, a glyph ending at 32 allows a neighbour at 36 but not at
    /// 35. Glyphs on different pages cannot overlap.
    /// </summary>
    private static bool Overlap(AtlasGlyph a, AtlasGlyph b, int padding) =>
        a.Page == b.Page
        && a.PageX - padding < b.PageX + b.Width + padding && b.PageX - padding < a.PageX + a.Width + padding
        && a.PageY - padding < b.PageY + b.Height + padding && b.PageY - padding < a.PageY + a.Height + padding;
}
