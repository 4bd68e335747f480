using Engine.UI;
using Rl = Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the overlay canvases, bottom first, from the graphics' screen-space quads. UI quads come in
/// bottom-left pixel space; raylib's 2D space is top-left, so y flips here.
/// </summary>
internal sealed class UiPass
{
    private const int Quads = 7; // RL_QUADS

    private readonly GpuTextureCache _textures;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<UIVertex> _vertices = new();

    public UiPass(GpuTextureCache textures)
    {
        _textures = textures;
    }

    /// <summary>True when some canvas has a graphic that puts quads on the screen.</summary>
    public bool HasAnythingToDraw(Scene scene)
    {
        Canvas.GetCanvasesInDrawOrder(scene, _canvases);
        foreach (var canvas in _canvases)
        {
            canvas.GetGraphicsInDrawOrder(_graphics);
            foreach (var graphic in _graphics)
            {
                _vertices.Clear();
                graphic.GetScreenVertices(_vertices);
                if (_vertices.Count >= 4)
                    return true;
            }
        }
        return false;
    }

    public void Draw(Scene scene, int screenHeight)
    {
        Canvas.GetCanvasesInDrawOrder(scene, _canvases);
        if (_canvases.Count == 0)
            return;
        Rl.Rlgl.DrawRenderBatchActive();
        // UI quads wind clockwise on screen, which OpenGL would cull as back faces.
        Rl.Rlgl.DisableBackfaceCulling();
        foreach (var canvas in _canvases)
        {
            canvas.GetGraphicsInDrawOrder(_graphics);
            foreach (var graphic in _graphics)
                DrawGraphic(graphic, screenHeight);
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private void DrawGraphic(Graphic graphic, int screenHeight)
    {
        _vertices.Clear();
        graphic.GetScreenVertices(_vertices);
        for (var q = 0; q + 3 < _vertices.Count; q += 4)
        {
            var slot = _vertices[q].textureSlot;
            Rl.Rlgl.SetTexture(TextureFor(graphic.GetTexture(slot)));
            Rl.Rlgl.Begin(Quads);
            for (var i = 0; i < 4; i++)
            {
                var v = _vertices[q + i];
                Rl.Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rl.Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
                Rl.Rlgl.Vertex2f(v.position.x, screenHeight - v.position.y);
            }
            Rl.Rlgl.End();
        }
    }

    private uint TextureFor(UITexture texture)
    {
        if (texture.Texture is { } image && !image.IsAbsent())
            return _textures.Get(image);
        if (texture.GlyphPage is { } page)
            return _textures.Get(page);
        return Rl.Rlgl.GetTextureIdDefault();
    }
}
