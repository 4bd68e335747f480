/*
 * Checks the vertical layout that TextPro adds to Text when m_Virtical is set, by reading
 * character quads from the generated mesh. NewText builds a text under the canvas shared by the
 * test, Vertical turns the switch on, and Center reduces a quad to its middle point. A plain Text
 * with the same content serves as the reference wherever something has to stay as the horizontal
 * layout left it. The spacing and offset fields are read only after the mesh, once the layout has
 * run.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Text = Engine.UI.Text;

namespace Module.Tests.UI;

public sealed class TextProTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Canvas _canvas;

    public TextProTests()
    {
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The default width of 400 holds the short test strings on one line. A test that wants
    /// wrapping passes a narrow width instead.
    /// </summary>
    private T NewText<T>(string content, float width = 400f) where T : Text
    {
        var obj = new SceneObject("Text");
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(_canvas.transform, worldPositionStays: false);
        rect.sizeDelta = new Vector2(width, 300f);
        var text = obj.AddComponent<T>();
        text.fontSize = 32;
        text.text = content;
        return text;
    }

    /// <summary>
    /// Each character owns four consecutive vertices, and the first and third are opposite corners,
    /// so their average is the middle. A line break owns a quad too: in "ab\ncd" the letter c has
    /// index 3, not 2.
    /// </summary>
    private static Vector3 Center(IReadOnlyList<UIVertex> vertices, int charIndex)
        => (vertices[charIndex * 4].position + vertices[charIndex * 4 + 2].position) * 0.5f;

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The vertices are marked dirty after the switch changes, so that the next read of the mesh is
    /// built with it. Other settings, such as font size, are set before this call.
    /// </summary>
    private static TextPro Vertical(TextPro text)
    {
        text.m_Virtical = true;
        text.SetVerticesDirty();
        return text;
    }

    [Fact]
    public void Each_line_becomes_a_column_right_to_left_with_characters_running_down()
    {
        var text = Vertical(NewText<TextPro>("ab\ncd"));

        var vertices = text.mesh.vertices;

        // fontSize 32, line spacing 1: step 32, offset 16.
        AssertNear(new Vector3(16, 16, 0), Center(vertices, 0));   // a
        AssertNear(new Vector3(16, -16, 0), Center(vertices, 1));  // b below a
        AssertNear(new Vector3(-16, 16, 0), Center(vertices, 3));  // c in the column to the left
        AssertNear(new Vector3(-16, -16, 0), Center(vertices, 4)); // d below c
        Assert.Equal(32f, text.lineSpace);
        Assert.Equal(32f, text.textSpace);
        Assert.Equal(16f, text.xOffset);
        Assert.Equal(16f, text.yOffset);
    }

    [Fact]
    public void The_line_break_the_last_character_of_the_first_line_stays_where_it_was()
    {
        var text = Vertical(NewText<TextPro>("ab\ncd"));
        var plain = NewText<Text>("ab\ncd");

        // Vertices 8 and 10 are opposite corners of quad 2, which belongs to the line break. Equal
        // corners mean that the quad was neither moved nor resized.
        Assert.Equal(plain.mesh.vertices[8].position, text.mesh.vertices[8].position);
        Assert.Equal(plain.mesh.vertices[10].position, text.mesh.vertices[10].position);
    }

    [Fact]
    public void Quads_keep_their_size_when_moved()
    {
        var text = Vertical(NewText<TextPro>("ab\ncd"));
        var plain = NewText<Text>("ab\ncd");

        // Five quads are compared: four letters and the line break. The diagonal from corner 0 to
        // corner 2 depends on size alone, so moving a quad must not change it.
        for (var c = 0; c < 5; c++)
        {
            var moved = text.mesh.vertices[c * 4 + 2].position - text.mesh.vertices[c * 4].position;
            var original = plain.mesh.vertices[c * 4 + 2].position - plain.mesh.vertices[c * 4].position;
            AssertNear(original, moved);
        }
    }

    [Fact]
    public void Line_spacing_and_an_odd_font_size_set_the_steps_and_offsets()
    {
        var text = NewText<TextPro>("ab\ncd");
        text.fontSize = 25;
        text.lineSpacing = 2f;
        Vertical(text);

        var vertices = text.mesh.vertices;

        Assert.Equal(50f, text.lineSpace);
        Assert.Equal(12f, text.xOffset); // 25 / 2 in whole numbers
        // The line spacing stretches both steps to 25 × 2 = 50. The letter b therefore sits at y =
        // 12 − 50 = −38, and the column of c at x = −38.
        AssertNear(new Vector3(12, 12 - 50, 0), Center(vertices, 1));
        AssertNear(new Vector3(12 - 50, 12, 0), Center(vertices, 3));
    }

    [Fact]
    public void Without_the_switch_the_text_is_laid_out_as_plain_text()
    {
        var text = NewText<TextPro>("ab\ncd");
        var plain = NewText<Text>("ab\ncd");

        Assert.Equal(plain.mesh.vertices.Select(v => v.position), text.mesh.vertices.Select(v => v.position));
        // The mesh has been read by now, so 1 is what lineSpace holds when the vertical layout is
        // off. With the switch on, the same text gives 32.
        Assert.Equal(1f, text.lineSpace);
    }

    [Fact]
    public void A_line_that_wraps_leaves_its_last_letter_where_the_horizontal_layout_put_it()
    {
        var plain = NewText<Text>("abcdef", width: 70f);
        var lines = plain.cachedTextGenerator.lines;
        Assert.True(lines.Count >= 2, "the narrow box wraps the text");
        // A wrapped line has no break character at its end, so its last real letter takes the
        // place that the break has in "ab\ncd" and stays unmoved. Its index is one before the
        // start of the second line.
        var lastOfFirstLine = lines[1].startCharIdx - 1;

        var text = Vertical(NewText<TextPro>("abcdef", width: 70f));

        var vertices = text.mesh.vertices;
        Assert.Equal(Center(plain.mesh.vertices, lastOfFirstLine), Center(vertices, lastOfFirstLine));
        AssertNear(new Vector3(16, 16, 0), Center(vertices, 0));
        // The second line still becomes the next column to the left: 16 − 32 = −16.
        AssertNear(new Vector3(-16, 16, 0), Center(vertices, lines[1].startCharIdx));
    }
}
