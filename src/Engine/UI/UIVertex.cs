using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// One corner of a UI quad. <see cref="textureSlot"/> picks the graphic's texture
/// (<see cref="Graphic.GetTexture"/>): 0 for images, the glyph atlas page for text.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
    public int textureSlot;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, int textureSlot = 0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
        this.textureSlot = textureSlot;
    }

    public override readonly string ToString() => $"{position} {color} uv{uv0} t{textureSlot}";
}
