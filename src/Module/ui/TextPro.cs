using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Text that can lay its characters out vertically: each line becomes a column, characters run down within
/// it, and later lines stand to the left of earlier ones. The last character of a line that has a successor
/// (its break, or its last letter when it wraps) stays where the horizontal layout put it.
/// </summary>
public class TextPro : Text
{
    public bool m_Virtical;

    // Working values, recomputed on every vertical pass.
    public float lineSpace = 1;
    public float textSpace = 1;
    public float xOffset;
    public float yOffset;

    protected override void OnPopulateMesh(UIVertexBuffer toFill)
    {
        base.OnPopulateMesh(toFill);
        if (!m_Virtical || !isActiveAndEnabled)
            return;

        lineSpace = textSpace = fontSize * lineSpacing;
        xOffset = yOffset = fontSize / 2;

        var generator = cachedTextGenerator;
        var lines = generator.lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var start = lines[i].startCharIdx;
            var end = i + 1 < lines.Count ? lines[i + 1].startCharIdx - 1 : generator.characterCount;
            for (var c = start; c < end; c++)
                modifyText(toFill, c, c - start, i);
        }
    }

    /// <summary>Moves character <paramref name="i"/>'s quad so its centre lands on row <paramref name="charYPos"/> of column <paramref name="charXPos"/>.</summary>
    private void modifyText(UIVertexBuffer toFill, int i, int charYPos, int charXPos)
    {
        var first = i * 4;
        if (first + 3 >= toFill.currentVertCount)
            return;
        var center = (toFill.GetUIVertex(first).position + toFill.GetUIVertex(first + 2).position) * 0.5f;
        var target = new Vector3(-charXPos * lineSpace + xOffset, -charYPos * textSpace + yOffset, 0f);
        var shift = target - center;
        for (var k = 0; k < 4; k++)
        {
            var vertex = toFill.GetUIVertex(first + k);
            vertex.position += shift;
            toFill.SetUIVertex(vertex, first + k);
        }
    }
}
