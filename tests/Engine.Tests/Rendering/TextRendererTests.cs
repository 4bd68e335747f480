/*
 * Compares the geometry that a TextRenderer builds with the font's own figures: advances, kerning
 * and line height, scaled by characterSize / PixelsPerUnit. NewText sets up the renderer, and
 * Advances works out the expected width without it. The tests then change text, font size, anchor
 * or transform on the live renderer and read back its vertices, local box and world bounds. Glyphs
 * are counted at four vertices apiece.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class TextRendererTests : HostedTest
{
    private static TextRenderer NewText(string text, int fontSize = 40, float characterSize = 0.5f)
    {
        var renderer = new SceneObject("Comment").AddComponent<TextRenderer>();
        renderer.fontSize = fontSize;
        renderer.characterSize = characterSize;
        renderer.text = text;
        return renderer;
    }

    /// <summary>
    /// Sums the width of one line in font pixels, before scaling. Kerning belongs to a pair, so it
    /// is added from the second character on. The sum walks plain chars, so it suits text without
    /// colour tags or line breaks.
    /// </summary>
    private static float Advances(string text, int fontSize)
    {
        var font = Font.Default;
        var sum = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            sum += font.GetAdvance(text[i], fontSize);
            if (i > 0)
                sum += font.GetKerning(text[i - 1], text[i], fontSize);
        }
        return sum;
    }

    [Theory]
    [InlineData("你好", 40, 0.5f)]
    [InlineData("你好世界", 64, 1f)]
    [InlineData("Hi 你好", 24, 0.2f)]
    public void Bounds_are_the_glyph_advances_and_line_height_times_the_scale(string text, int fontSize, float characterSize)
    {
        var renderer = NewText(text, fontSize, characterSize);
        var scale = characterSize / TextRenderer.PixelsPerUnit;

        var size = renderer.bounds.size;

        Assert.Equal(Advances(text, fontSize) * scale, size.x, 4);
        // The samples are single lines, so the height is one LineHeight, whatever the characters.
        Assert.Equal(Font.Default.GetMetrics(fontSize).LineHeight * scale, size.y, 4);
        Assert.Equal(0f, size.z, 5);
    }

    [Fact]
    public void Font_size_zero_draws_nothing_and_takes_no_room_and_a_negative_size_is_refused()
    {
        var renderer = NewText("你好");
        Assert.NotEmpty(renderer.localVertices);

        renderer.fontSize = 0;

        Assert.Empty(renderer.localVertices);
        Assert.Equal(Vector3.zero, renderer.bounds.size);
        // The setter throws before it stores anything, so the size is still the 0 set above.
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.fontSize = -1);
        Assert.Equal(0, renderer.fontSize);

        renderer.fontSize = 40;
        // Two glyphs of four vertices return once the size is positive again; the text was kept
        // while nothing was drawn.
        Assert.Equal(2 * 4, renderer.localVertices.Count);
    }

    [Fact]
    public void Changing_the_text_updates_the_bounds()
    {
        var renderer = NewText("你好");
        var before = renderer.bounds.size.x;

        renderer.text = "你好你好";

        // Doubling the text adds the pair 好你 in the middle, so this expects its kerning to stay
        // within the three-decimal tolerance.
        Assert.Equal(before * 2f, renderer.bounds.size.x, 3);
        Assert.Equal(4 * 4, renderer.localVertices.Count); // four glyphs
    }

    [Fact]
    public void Bounds_follow_the_transform_into_world_space()
    {
        var renderer = NewText("你好");
        // Measured while the transform is still untouched, as the base for the scaled sizes below.
        var local = renderer.bounds;
        renderer.transform.position = new Vector3(5f, 1f, 10f);
        renderer.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        renderer.transform.localScale = new Vector3(2f, 2f, 2f);

        var world = renderer.bounds;

        // Turned about y, the text's width now runs along z.
        Assert.Equal(local.size.x * 2f, world.size.z, 3);
        Assert.Equal(local.size.y * 2f, world.size.y, 3);
        // The text is flat, so its zero depth is what ends up along x after the quarter turn.
        Assert.Equal(0f, world.size.x, 3);
    }

    /// <summary>
    /// The shares give the box's minimum corner as a fraction of its size. With y pointing up,
    /// UpperLeft puts the box from 0 to its width in x and from minus its height to 0 in y, hence 0
    /// and -1.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -1f)]
    [InlineData(TextAnchor.MiddleCenter, -0.5f, -0.5f)]
    [InlineData(TextAnchor.LowerRight, -1f, 0f)]
    public void The_anchor_point_of_the_block_sits_at_the_origin(TextAnchor anchor, float minXShare, float minYShare)
    {
        var renderer = NewText("你好");
        renderer.anchor = anchor;

        var box = renderer.localBounds;

        Assert.Equal(minXShare * box.width, box.xMin, 4);
        Assert.Equal(minYShare * box.height, box.yMin, 4);
    }

    [Fact]
    public void Glyph_quads_are_world_space_in_character_order_with_tag_colours()
    {
        var renderer = NewText("<color=#FF9B1C>你</color>好");
        renderer.color = Color.white;
        renderer.transform.position = new Vector3(0f, 0f, 3f);

        var vertices = new List<UIVertex>();
        renderer.GetWorldVertices(vertices);

        // The tag itself yields no quads: two visible characters make eight vertices, 0 to 3 for 你
        // and 4 to 7 for 好.
        Assert.Equal(8, vertices.Count);
        Assert.All(vertices, v => Assert.Equal(3f, v.position.z, 5));
        Assert.True(vertices[4].position.x > vertices[0].position.x);
        // The tag gives six digits, so its alpha comes out as FF; the untagged glyph takes the
        // renderer's white.
        Assert.Equal(new Color32(0xFF, 0x9B, 0x1C, 0xFF), vertices[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), vertices[4].color);
        Assert.NotNull(renderer.GetGlyphPage(vertices[0].textureSlot));
    }

    [Fact]
    public void Empty_text_has_empty_bounds_at_the_origin()
    {
        var renderer = NewText("");
        renderer.transform.position = new Vector3(1f, 2f, 3f);
        Assert.Equal(Vector3.zero, renderer.bounds.size);
        // Without glyphs the bounds shrink to a point, which still follows the transform.
        Assert.Equal(new Vector3(1f, 2f, 3f), renderer.bounds.center);
    }
}
