/*
 * Checks the text component from its content through the generated lines and characters to the
 * mesh vertices, and the order in which a canvas draws its graphics. The tests rely on four
 * vertices per character, in character order, so character n owns vertices 4n to 4n + 3. A text
 * subclass that rearranges those quads shows that changes made while the mesh is filled reach the
 * screen vertices. Settings are changed between reads, and each read must reflect the latest ones.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text;

/// <summary>Lays each line out as a column, right to left, characters running down (as the module's vertical text does).</summary>
public sealed class ColumnText : Text
{
    /// <summary>
    /// Counts mesh fills, so a test can tell that reading the draw data filled the mesh once.
    /// </summary>
    public int Passes { get; private set; }

    protected override void OnPopulateMesh(UIVertexBuffer vertices)
    {
        // The base call must come first: it writes the quads that are moved below, and the
        // generator's lines are read after it.
        base.OnPopulateMesh(vertices);
        Passes++;
        var lines = cachedTextGenerator.lines;
        var step = fontSize * lineSpacing;
        var offset = (float)(fontSize / 2);
        for (var i = 0; i < lines.Count; i++)
        {
            var start = lines[i].startCharIdx;
            // A line ends one short of the next line's start, which leaves its line break out; the
            // last line runs to the end of the text. For "ab\ncd" the ranges are 0 to 2 and 3 to
            // 5, ends excluded.
            var end = i + 1 < lines.Count ? lines[i + 1].startCharIdx - 1 : cachedTextGenerator.characterCount;
            for (var c = start; c < end; c++)
                MoveCharacter(vertices, c, c - start, i, step, offset);
        }
    }

    /// <summary>
    /// Shifts all four vertices by the same amount, so the glyph keeps its size and shape and only
    /// its centre moves. With size 32, step 32 and offset 16, 'd' (column 1, one down) is centred
    /// on (-16, -16).
    /// </summary>
    private static void MoveCharacter(UIVertexBuffer vertices, int charIndex, int down, int column, float step, float offset)
    {
        var first = vertices.GetUIVertex(charIndex * 4);
        var third = vertices.GetUIVertex(charIndex * 4 + 2);
        var center = (first.position + third.position) * 0.5f;
        var target = new Vector3(-column * step + offset, -down * step + offset, 0f);
        for (var k = 0; k < 4; k++)
        {
            var vertex = vertices.GetUIVertex(charIndex * 4 + k);
            vertex.position += target - center;
            vertices.SetUIVertex(vertex, charIndex * 4 + k);
        }
    }
}

public class TextTests : UiScene
{
    private readonly Canvas _canvas;

    /// <summary>
    /// The canvas is made in the constructor body because the base constructors have finished by
    /// then; a field initializer would run before them. xUnit creates the class anew for each test,
    /// so each gets its own canvas.
    /// </summary>
    public TextTests() => _canvas = NewCanvas();

    private T NewText<T>(string content, float width = 400f, float height = 200f) where T : Text
    {
        var text = Add<T>(_canvas, "Text", Vector2.zero, new Vector2(width, height));
        text.fontSize = 32;
        text.text = content;
        return text;
    }

    /// <summary>
    /// Vertices 0 and 2 of a quad are opposite corners, so their midpoint is the centre.
    /// </summary>
    private static Vector3 Center(IReadOnlyList<UIVertex> vertices, int charIndex)
        => (vertices[charIndex * 4].position + vertices[charIndex * 4 + 2].position) * 0.5f;

    [Fact]
    public void Font_size_zero_draws_nothing_and_takes_no_room_and_a_negative_size_is_refused()
    {
        var text = NewText<Text>("ab");
        // Shows that the text draws at size 32, so the empty mesh below is due to the size and not
        // to the content.
        Assert.NotEmpty(text.mesh.vertices);

        text.fontSize = 0;

        Assert.Empty(text.mesh.vertices);
        Assert.Equal((0f, 0f), (text.preferredWidth, text.preferredHeight));
        Assert.Throws<ArgumentOutOfRangeException>(() => text.fontSize = -1);
        // The refused value must leave the earlier size in place.
        Assert.Equal(0, text.fontSize);
    }

    [Fact]
    public void Lines_record_their_first_character_and_each_character_has_a_quad()
    {
        var text = NewText<Text>("ab\ncd");

        var generator = text.cachedTextGenerator;

        Assert.Equal(2, generator.lineCount);
        Assert.Equal([0, 3], generator.lines.Select(l => l.startCharIdx));
        // The line break counts towards the line it ends, giving 3 + 2 = 5 characters, and it
        // still has a quad, giving 20 vertices.
        Assert.Equal([3, 2], generator.lines.Select(l => l.characterCount));
        Assert.Equal(5, generator.characterCount);
        Assert.Equal(20, text.mesh.currentVertCount);
        var vertices = text.mesh.vertices;
        Assert.True(Center(vertices, 3).y < Center(vertices, 0).y, "the second line is below the first");
        Assert.True(Center(vertices, 1).x > Center(vertices, 0).x);
        // Vertices 8 and 10 are opposite corners of character 2; being equal, they enclose no
        // area.
        Assert.Equal(vertices[8].position, vertices[10].position); // the line break draws nothing
    }

    [Fact]
    public void Colour_tags_colour_their_characters_vertices_and_the_rest_take_the_text_colour()
    {
        var text = NewText<Text>("<color=#FF9B1C>显示</color>x");
        text.color = new Color(0f, 0f, 1f);

        var vertices = text.mesh.vertices;

        Assert.Equal("显示x", text.cachedTextGenerator.displayedText);
        // The tags take up no quads: three displayed characters make 12 vertices, the first eight
        // belonging to the tagged pair.
        Assert.Equal(12, vertices.Count);
        Assert.All(vertices.Take(8), v => Assert.Equal(new Color32(0xFF, 0x9B, 0x1C, 0xFF), v.color));
        Assert.All(vertices.Skip(8), v => Assert.Equal(new Color32(0, 0, 255, 255), v.color));
    }

    [Fact]
    public void Tags_are_drawn_as_written_when_rich_text_is_off()
    {
        var text = NewText<Text>("<color=red>a</color>");
        text.supportRichText = false;
        Assert.Equal("<color=red>a</color>", text.cachedTextGenerator.displayedText);
        // With the markup kept, the 11 characters of the opening tag, the letter and the 8 of the
        // closing tag each get a quad.
        Assert.Equal(20 * 4, text.mesh.currentVertCount);
    }

    [Fact]
    public void A_subclass_that_moves_characters_is_what_the_draw_data_shows()
    {
        var text = NewText<ColumnText>("ab\ncd");

        var drawn = new List<UIVertex>();
        text.GetScreenVertices(drawn);

        // Column 0 (a, b) at x = 16, column 1 (c, d) one step (32) to its left; characters run down.
        var origin = new Vector3(270f, 480f, 0f);
        AssertNear(origin + new Vector3(16f, 16f), Center(drawn, 0));
        AssertNear(origin + new Vector3(16f, -16f), Center(drawn, 1));
        AssertNear(origin + new Vector3(-16f, 16f), Center(drawn, 3));
        AssertNear(origin + new Vector3(-16f, -16f), Center(drawn, 4));
        // Checked before the mesh is read directly, so the count covers only the call that fetched
        // the screen vertices.
        Assert.Equal(1, text.Passes);
        var plain = NewText<Text>("ab\ncd");
        Assert.Equal(plain.mesh.vertices[8].position, text.mesh.vertices[8].position); // the break stays put
    }

    [Fact]
    public void Wrapping_breaks_at_the_rect_width_and_overflow_keeps_one_line()
    {
        // At size 32, two of these characters fit into 70 and a third does not. The string has no
        // break characters, so the lines start at 0, 2 and 4.
        var wrapped = NewText<Text>("显示显示显示", width: 70f);
        Assert.Equal(3, wrapped.cachedTextGenerator.lineCount);
        Assert.Equal([0, 2, 4], wrapped.cachedTextGenerator.lines.Select(l => l.startCharIdx));

        wrapped.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, wrapped.cachedTextGenerator.lineCount);
    }

    [Fact]
    public void Truncation_drops_the_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var text = NewText<Text>("a\nb\nc", height: 80f);
        var generator = text.cachedTextGenerator;
        var lineHeight = generator.lines[0].height;
        // Guards the premise: unless exactly two lines fit into 80, the counts below would prove
        // nothing about truncation.
        Assert.True(lineHeight * 2 <= 80f && lineHeight * 3 > 80f, $"line height {lineHeight} should fit twice in 80");

        // The visible characters are 'a', 'b' and their two line breaks. 'c' is character 4, so
        // its quad starts at vertex 16 and is collapsed rather than removed.
        Assert.Equal(4, generator.characterCountVisible);
        Assert.Equal(text.mesh.vertices[16].position, text.mesh.vertices[18].position); // 'c' is not drawn

        text.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(5, text.cachedTextGenerator.characterCountVisible);
        Assert.NotEqual(text.mesh.vertices[16].position, text.mesh.vertices[18].position);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 200f, -100f)]
    public void Alignment_places_the_lines_in_the_rect(TextAnchor alignment, float expectedX, float expectedY)
    {
        var text = NewText<Text>("显示");
        text.alignment = alignment;
        var extents = text.cachedTextGenerator.rectExtents;

        // Compares the edge or centre that the alignment pins down. The rect is 400 × 200 around
        // its pivot, so its upper left corner is (-200, 100); the 4 units of slack allow for glyph
        // extents that do not quite touch the edges.
        var x = alignment == TextAnchor.UpperLeft ? extents.xMin : alignment == TextAnchor.LowerRight ? extents.xMax : extents.center.x;
        var y = alignment == TextAnchor.UpperLeft ? extents.yMax : alignment == TextAnchor.LowerRight ? extents.yMin : extents.center.y;
        Assert.InRange(x, expectedX - 4f, expectedX + 4f);
        Assert.InRange(y, expectedY - 4f, expectedY + 4f);
    }

    [Fact]
    public void Glyph_quads_sample_the_atlas_page_they_name()
    {
        var text = NewText<Text>("字");
        var vertex = text.mesh.vertices[0];
        // The slot stored in the vertex is looked up on the same text, and for a glyph it must
        // lead to a glyph page and not to an ordinary texture.
        var texture = text.GetTexture(vertex.textureSlot);

        Assert.NotNull(texture.GlyphPage);
        Assert.Null(texture.Texture);
        Assert.True(vertex.uv0.x >= 0f && vertex.uv0.x <= 1f);
    }

    [Fact]
    public void Graphics_draw_in_hierarchy_order_and_hidden_ones_are_left_out()
    {
        var back = Add<Image>(_canvas, "Back", Vector2.zero, new Vector2(10f, 10f));
        // Nested under the first image but created before its sibling, the child must be drawn
        // between the two: parent, then its children, then the next sibling.
        var child = Add<Image>(back, "Child", Vector2.zero, new Vector2(10f, 10f));
        var front = Add<Image>(_canvas, "Front", Vector2.zero, new Vector2(10f, 10f));
        var hidden = Add<Image>(_canvas, "Hidden", Vector2.zero, new Vector2(10f, 10f));
        hidden.sceneObject.SetActive(false);

        var drawn = new List<Graphic>();
        _canvas.GetGraphicsInDrawOrder(drawn);

        Assert.Equal([back, child, front], drawn);
    }
}
