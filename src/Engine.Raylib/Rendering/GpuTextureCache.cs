/*
 * Keeps one GL texture per engine texture or atlas page, keyed by object identity, and hands out
 * its id for drawing. Each Get compares the cached entry with its source, returns the id if
 * nothing moved, and otherwise sends the pixels through UploadOrUpdate and stores a new entry. An
 * upload can change the id, so callers ask again for each draw instead of keeping it. Collect
 * frees the copies of destroyed textures, and Dispose frees what is left.
 */
using Engine.Text;
using Rl = Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine textures and glyph atlas pages, uploaded on first use and again when their version
/// moves. Both upload rows as stored, so UVs address them unchanged. Atlas pages go up as white with the
/// glyph coverage in alpha, so the vertex colour tints the text.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch buffer shared by the page uploads. It only grows, so it can be longer than the
    /// current page needs; the upload reads just the leading part.
    /// </summary>
    private byte[] _grayAlpha = [];

    public uint Get(Engine.Rendering.Texture2D texture)
    {
        // A missing key gives the default entry, whose Id of 0 means that no GPU texture exists
        // yet.
        var current = _entries.TryGetValue(texture, out var entry) ? entry : default;
        if (current.Id != 0 && current.Version == texture.Version && current.Width == texture.width && current.Height == texture.height)
            return current.Id;
        fixed (void* pixels = texture.RawPixels)
        {
            var id = UploadOrUpdate(current, pixels, texture.width, texture.height, Rl.PixelFormat.UncompressedR8G8B8A8);
            Rl.Rlgl.TextureParameters(id, 0x2801 /* GL_TEXTURE_MIN_FILTER */, texture.filterBilinear ? 0x2601 : 0x2600);
            Rl.Rlgl.TextureParameters(id, 0x2800 /* GL_TEXTURE_MAG_FILTER */, texture.filterBilinear ? 0x2601 : 0x2600);
            _entries[texture] = new Entry(id, texture.Version, texture.width, texture.height);
            return id;
        }
    }

    public uint Get(AtlasPage page)
    {
        var current = _entries.TryGetValue(page, out var entry) ? entry : default;
        if (current.Id != 0 && current.Version == page.Version)
            return current.Id;
        // Two bytes per pixel, white then coverage: a 4×2 page needs 16 bytes, and its pixel 3
        // fills bytes 6 and 7.
        var needed = page.Width * page.Height * 2;
        if (_grayAlpha.Length < needed)
            _grayAlpha = new byte[needed];
        var coverage = page.Pixels;
        for (var i = 0; i < coverage.Length; i++)
        {
            _grayAlpha[i * 2] = 255;
            _grayAlpha[i * 2 + 1] = coverage[i];
        }
        fixed (void* pixels = _grayAlpha)
        {
            var id = UploadOrUpdate(current, pixels, page.Width, page.Height, Rl.PixelFormat.UncompressedGrayAlpha);
            Rl.Rlgl.TextureParameters(id, 0x2801, 0x2601);
            Rl.Rlgl.TextureParameters(id, 0x2800, 0x2601);
            _entries[page] = new Entry(id, page.Version, page.Width, page.Height);
            return id;
        }
    }

    /// <summary>Frees the GPU copies of destroyed textures.</summary>
    public void Collect()
    {
        List<object>? gone = null;
        foreach (var key in _entries.Keys)
        {
            // Only engine textures are tested, so atlas pages keep their GPU copies until Dispose.
            if (key is Engine.Rendering.Texture2D texture && texture.IsAbsent())
                (gone ??= new()).Add(key);
        }
        if (gone is null)
            return;
        foreach (var key in gone)
        {
            if (_entries.Remove(key, out var entry))
                Rl.Rlgl.UnloadTexture(entry.Id);
        }
    }

    /// <summary>
    /// Overwrites the texture in place while its size holds, which keeps the id; a new size frees
    /// the old texture and loads another. The format is not compared, because each kind of key is
    /// uploaded in one fixed format.
    /// </summary>
    private static uint UploadOrUpdate(Entry current, void* pixels, int width, int height, Rl.PixelFormat format)
    {
        if (current.Id != 0 && current.Width == width && current.Height == height)
        {
            Rl.Rlgl.UpdateTexture(current.Id, 0, 0, width, height, format, pixels);
            return current.Id;
        }
        if (current.Id != 0)
            Rl.Rlgl.UnloadTexture(current.Id);
        return Rl.Rlgl.LoadTexture(pixels, width, height, format, 1);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Rl.Rlgl.UnloadTexture(entry.Id);
        _entries.Clear();
    }

    private readonly record struct Entry(uint Id, int Version, int Width, int Height);
}
