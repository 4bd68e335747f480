namespace Engine.Text;

/// <summary>One 8-bit coverage page of a <see cref="GlyphAtlas"/>, row-major, top row first.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(int index, int size)
    {
        Index = index;
        Width = size;
        Height = size;
        Pixels = new byte[size * size];
    }

    public int Index { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>The atlas version at the last change of this page (re-upload when it moves).</summary>
    public int Version { get; internal set; }
}
