using System.Runtime.CompilerServices;
using Engine.Text;

namespace Engine.UI;

/// <summary>One glyph atlas per font, shared by UI text and 3D text (the default font uses the default atlas).</summary>
internal static class FontAtlases
{
    private static readonly ConditionalWeakTable<Font, GlyphAtlas> s_atlases = new();

    public static GlyphAtlas For(Font font)
        => ReferenceEquals(font, Font.Default) ? GlyphAtlas.Default : s_atlases.GetValue(font, static f => new GlyphAtlas(f));
}
