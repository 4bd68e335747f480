/*
 * Gathers the non-empty texts a camera draws, sorts them by distance and emits their glyphs as
 * quads into raylib's batch. Glyph pages reach the GPU through the shared texture cache as they
 * are needed. Both lists are scratch space refilled during Draw.
 */
using Engine.Rendering;
using Engine.UI;
using Rl = Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws 3D text: the glyph quads of each text renderer in world space, alpha-textured from the glyph atlas
/// pages, depth-tested against the scene but not writing depth, farthest first.
/// </summary>
internal sealed class TextPass
{
    private const int Quads = 7; // RL_QUADS

    private readonly GpuTextureCache _textures;
    private readonly List<(TextRenderer Text, float Distance)> _texts = new();
    private readonly List<UIVertex> _vertices = new();

    public TextPass(GpuTextureCache textures)
    {
        _textures = textures;
    }

    public void Draw(Camera camera, Scene scene)
    {
        _texts.Clear();
        var eye = camera.transform.position;
        foreach (var text in scene.Registry<TextRenderer>().Items)
        {
            if (camera.Draws(text.sceneObject) && text.text.Length > 0)
                _texts.Add((text, (text.transform.position - eye).sqrMagnitude));
        }
        if (_texts.Count == 0)
            return;
        _texts.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        // Earlier batched geometry is flushed while it may still write depth.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        foreach (var (text, _) in _texts)
        {
            _vertices.Clear();
            text.GetWorldVertices(_vertices);
            // Four vertices make one glyph; an incomplete group at the end is ignored.
            for (var q = 0; q + 3 < _vertices.Count; q += 4)
            {
                // The page is chosen per quad, from its first vertex, because glyphs of one text
                // can lie on different pages.
                Rl.Rlgl.SetTexture(_textures.Get(text.GetGlyphPage(_vertices[q].textureSlot)));
                Rl.Rlgl.Begin(Quads);
                for (var i = 0; i < 4; i++)
                {
                    var v = _vertices[q + i];
                    Rl.Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    Rl.Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
                    Rl.Rlgl.Vertex3f(v.position.x, v.position.y, v.position.z);
                }
                Rl.Rlgl.End();
            }
        }
        // The glyphs are only queued until this flush, so it must come before depth writing is
        // turned on again.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.EnableDepthMask();
    }
}
