using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Device.World;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Site;

namespace App.Screens;

/// <summary>
/// The street's converted textures kept in the product's cache folder, so that a later start reads them (about a
/// tenth of a second) instead of painting them again (seconds on a busy machine). The file is named by the site's
/// content hash and the localization map's format version, which moves whenever the texture painting changes (the
/// map is built from the same textures), so a stale file is never read. A file that is damaged or does not fit the
/// site is ignored and written anew.
/// </summary>
public sealed class StreetTextureCache(string folder)
{
    public const string FolderName = "street-textures";
    private const uint Magic = 0x54535743; // "CWST"
    private const int FileVersion = 1;

    public string Folder { get; } = folder ?? throw new ArgumentNullException(nameof(folder));

    /// <summary>The cache under the product's cache folder.</summary>
    public static StreetTextureCache Default() => new(Path.Combine(Deployment.ProductFolders.Current.Cache, FolderName));

    public string FileFor(SiteDefinition site)
    {
        ArgumentNullException.ThrowIfNull(site);
        var key = SHA256.HashData(Encoding.UTF8.GetBytes($"{site.ContentHash()}\n{SiteServer.Localization.Map.FeatureMapCache.FormatVersion}\n{FileVersion}"));
        return Path.Combine(Folder, $"{site.SiteId}-{Convert.ToHexStringLower(key)[..16]}.bin");
    }

    /// <summary>The textures of <paramref name="textureSet"/>'s site from the cache; null when there is no usable file.</summary>
    public StreetTextureLibrary? TryRead(SiteTextureSet textureSet)
    {
        ArgumentNullException.ThrowIfNull(textureSet);
        var path = FileFor(textureSet.Site);
        if (!File.Exists(path))
            return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
            using var reader = new BinaryReader(stream);
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != FileVersion)
                throw new InvalidDataException("not a street texture file of this version");
            var count = reader.ReadInt32();
            var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var id = reader.ReadString();
                int width = reader.ReadInt32(), height = reader.ReadInt32();
                if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
                    throw new InvalidDataException($"surface '{id}' has a size of {width} × {height}");
                var pixels = new Color32[width * height];
                stream.ReadExactly(MemoryMarshal.AsBytes(pixels.AsSpan()));
                var texture = new Texture2D(width, height) { name = id };
                texture.SetPixels32(pixels);
                texture.Apply();
                textures[id] = texture;
            }
            return new StreetTextureLibrary(textureSet, textures);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Info($"Street texture cache {path} not used ({ex.Message}); the textures are painted again");
            return null;
        }
    }

    /// <summary>Writes <paramref name="library"/> for its site; a failure only means the next start paints the textures again.</summary>
    public void Write(StreetTextureLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var path = FileFor(library.Site);
        try
        {
            // Readers see the whole file or none.
            PreferenceFile.WriteAtomically(path, stream =>
            {
                using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
                writer.Write(Magic);
                writer.Write(FileVersion);
                writer.Write(library.Textures.Count);
                foreach (var (id, texture) in library.Textures)
                {
                    writer.Write(id);
                    writer.Write(texture.width);
                    writer.Write(texture.height);
                    writer.Flush();
                    stream.Write(MemoryMarshal.AsBytes(texture.RawPixels));
                }
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Street texture cache {path} not written: {ex.Message}");
        }
    }
}
