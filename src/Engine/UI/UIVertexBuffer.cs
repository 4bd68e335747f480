using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// The vertices a graphic fills in <see cref="Graphic.OnPopulateMesh"/>: quads of four vertices
/// (bottom-left, top-left, top-right, bottom-right), in the graphic's local space around its pivot.
/// </summary>
public sealed class UIVertexBuffer
{
    private readonly List<UIVertex> _vertices = new();

    public int currentVertCount => _vertices.Count;

    public int currentQuadCount => _vertices.Count / 4;

    public IReadOnlyList<UIVertex> vertices => _vertices;

    public void Clear() => _vertices.Clear();

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddQuad(UIVertex bottomLeft, UIVertex topLeft, UIVertex topRight, UIVertex bottomRight)
    {
        _vertices.Add(bottomLeft);
        _vertices.Add(topLeft);
        _vertices.Add(topRight);
        _vertices.Add(bottomRight);
    }

    /// <summary>An axis-aligned quad over <paramref name="position"/> with <paramref name="uv"/> (v up) in one colour.</summary>
    public void AddRect(Rect position, Rect uv, Color32 color, int textureSlot = 0)
        => AddQuad(
            new UIVertex(new Vector3(position.xMin, position.yMin), color, new Vector2(uv.xMin, uv.yMin), textureSlot),
            new UIVertex(new Vector3(position.xMin, position.yMax), color, new Vector2(uv.xMin, uv.yMax), textureSlot),
            new UIVertex(new Vector3(position.xMax, position.yMax), color, new Vector2(uv.xMax, uv.yMax), textureSlot),
            new UIVertex(new Vector3(position.xMax, position.yMin), color, new Vector2(uv.xMax, uv.yMin), textureSlot));

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public UIVertex GetUIVertex(int index) => _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;
}
