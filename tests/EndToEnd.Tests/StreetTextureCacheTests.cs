/*
 * Writes small made-up textures through StreetTextureCache into a temporary folder and reads them
 * back, once intact and once after damaging the file. Every test gets its own folder, while the
 * site definition is loaded once and shared. SmallLibrary builds the same content on each call, so
 * a test can write it again after the damage.
 */
using App.Screens;
using Device.World;
using Engine.Mathematics;
using Engine.Rendering;
using Site;

namespace EndToEnd.Tests;

/// <summary>The street's textures kept for the next start: read back as written, and never trusted when damaged.</summary>
public sealed class StreetTextureCacheTests : IDisposable
{
    private static readonly SiteDefinition s_site = SiteDefinition.LoadDefault();
    private readonly string _folder = Directory.CreateTempSubdirectory("street-texture-cache-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Textures_written_for_a_site_are_read_back_with_their_sizes_and_pixels()
    {
        var cache = new StreetTextureCache(_folder);
        var textureSet = new SiteTextureSet(s_site);
        // Nothing is written yet: a miss is a null result, not an exception.
        Assert.Null(cache.TryRead(textureSet));

        var written = SmallLibrary(textureSet);
        cache.Write(written);
        var read = cache.TryRead(textureSet);

        Assert.NotNull(read);
        // Sorted on both sides, because the order of dictionary keys carries no meaning.
        Assert.Equal(written.Textures.Keys.Order(), read!.Textures.Keys.Order());
        foreach (var (id, texture) in written.Textures)
        {
            var back = read.Textures[id];
            Assert.Equal((texture.width, texture.height), (back.width, back.height));
            Assert.True(texture.RawPixels.SequenceEqual(back.RawPixels), $"pixels of {id}");
        }
        // All textures share one file, and the write leaves no other file behind.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not a texture file")]
    public void A_damaged_file_is_not_read_and_the_next_write_replaces_it(string damage)
    {
        var cache = new StreetTextureCache(_folder);
        var textureSet = new SiteTextureSet(s_site);
        cache.Write(SmallLibrary(textureSet));
        var path = cache.FileFor(s_site);
        if (damage == "truncated")
        {
            using var file = File.OpenWrite(path);
            // Keeps the first half as written, so the file still begins correctly and only its end
            // is missing. The stream closes with this block, before the cache reads the file.
            file.SetLength(file.Length / 2);
        }
        else
        {
            File.WriteAllText(path, damage);
        }

        Assert.Null(cache.TryRead(textureSet));
        cache.Write(SmallLibrary(textureSet));
        Assert.NotNull(cache.TryRead(textureSet));
    }

    // A few texels per surface, each surface its own colour, so a mix-up of surfaces shows.
    private static StreetTextureLibrary SmallLibrary(SiteTextureSet textureSet)
    {
        TexturedSurface[] surfaces = [.. s_site.Facades, s_site.Ground];
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        for (var i = 0; i < surfaces.Length; i++)
        {
            // Widths run from 3 to 6 and heights from 2 to 4, so neighbouring surfaces differ in
            // size: surface 0 is 3 × 2, surface 1 is 4 × 3.
            var texture = new Texture2D(3 + i % 4, 2 + i % 3) { name = surfaces[i].Id };
            for (var y = 0; y < texture.height; y++)
                for (var x = 0; x < texture.width; x++)
                    texture.SetPixel32(x, y, new Color32((byte)i, (byte)x, (byte)y, 255));
            textures[surfaces[i].Id] = texture;
        }
        return new StreetTextureLibrary(textureSet, textures);
    }
}
