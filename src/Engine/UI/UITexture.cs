using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// What a UI quad samples: a <see cref="Texture2D"/> (RGBA, bottom row first), a glyph atlas page
/// (8-bit coverage, top row first: multiply the vertex colour's alpha by it), or nothing (plain vertex colour).
/// UVs address the texture's rows as stored (v = 0 at the first stored row), so either uploads unchanged.
/// </summary>
public readonly record struct UITexture(Texture2D? Texture, AtlasPage? GlyphPage)
{
    public static UITexture None => default;

    public bool IsNone => Texture is null && GlyphPage is null;

    public static UITexture Of(Texture2D? texture) => new(texture, null);

    public static UITexture Of(AtlasPage page) => new(null, page);
}
