using Engine.Rendering;
using Site;

namespace Device.World;

/// <summary>
/// The engine textures of every site surface, converted once from a <see cref="SiteTextureSet"/> and shared by
/// every street scene built from it. At the default texel density this is about 22 M texels (≈ 90 MB of RGBA), so nothing else
/// should convert the site textures again.
/// </summary>
public sealed class StreetTextureLibrary
{
    private readonly Dictionary<string, Texture2D> _textures;

    public StreetTextureLibrary(SiteTextureSet textureSet)
    {
        TextureSet = textureSet ?? throw new ArgumentNullException(nameof(textureSet));
        var site = textureSet.Site;
        TexturedSurface[] surfaces = [.. site.Facades, site.Ground];
        var converted = new Texture2D[surfaces.Length];
        // Generating and converting are pure per surface: use every core.
        Parallel.For(0, surfaces.Length, i => converted[i] = SurfaceTexture.FromImage(textureSet.Of(surfaces[i]), surfaces[i].Id));
        _textures = new Dictionary<string, Texture2D>(surfaces.Length, StringComparer.Ordinal);
        for (var i = 0; i < surfaces.Length; i++)
            _textures[surfaces[i].Id] = converted[i];
    }

    /// <summary>
    /// The library from textures made earlier (for instance read back from a cache), one per surface of the set's site,
    /// keyed by surface id; nothing is generated.
    /// </summary>
    public StreetTextureLibrary(SiteTextureSet textureSet, IReadOnlyDictionary<string, Texture2D> textures)
    {
        TextureSet = textureSet ?? throw new ArgumentNullException(nameof(textureSet));
        ArgumentNullException.ThrowIfNull(textures);
        var site = textureSet.Site;
        TexturedSurface[] surfaces = [.. site.Facades, site.Ground];
        _textures = new Dictionary<string, Texture2D>(surfaces.Length, StringComparer.Ordinal);
        foreach (var surface in surfaces)
            _textures[surface.Id] = textures.TryGetValue(surface.Id, out var texture)
                ? texture
                : throw new ArgumentException($"No texture for surface '{surface.Id}' of site '{site.SiteId}'.", nameof(textures));
    }

    public SiteTextureSet TextureSet { get; }

    /// <summary>Every surface's texture by surface id.</summary>
    public IReadOnlyDictionary<string, Texture2D> Textures => _textures;

    public SiteDefinition Site => TextureSet.Site;

    public int Count => _textures.Count;

    public long PixelCount => _textures.Values.Sum(t => (long)t.width * t.height);

    public Texture2D For(TexturedSurface surface)
        => _textures.TryGetValue(surface.Id, out var texture)
            ? texture
            : throw new KeyNotFoundException($"Surface '{surface.Id}' is not part of site '{Site.SiteId}'.");
}
