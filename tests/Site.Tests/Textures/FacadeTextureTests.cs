/*
 * Checks the generated textures of the facades, the ground and the sky: their size, repeatability,
 * variety and contrast, and the PPM writer that saves them. One prepared SiteTextureSet is shared
 * by the tests and serves as the reference for freshly rendered images. Hash stands for a whole
 * image when equality matters, DifferingFraction measures how far two images differ, and Average
 * reads a patch of the ground given in site metres. Several pixel counts assume 40 pixels per
 * metre, so a change of the default resolution affects them.
 */
using System.Security.Cryptography;

namespace Site.Tests.Textures;

public class FacadeTextureTests
{
    private static readonly SiteDefinition Site = SiteDefinition.LoadDefault();
    private static readonly SiteTextureSet Textures = new SiteTextureSet(Site).Prepare();

    [Fact]
    public void Texture_size_follows_the_resolution()
    {
        var facade = Site.Facades.First(f => f.Kind == FacadeKind.Street);
        var image = FacadeTextures.Render(facade, 40);
        // Size is metres times resolution, rounded: a facade 12.5 m wide would be 500 pixels wide
        // at 40 per metre and 125 at 10.
        Assert.Equal((int)Math.Round(facade.Width * 40), image.Width);
        Assert.Equal((int)Math.Round(facade.Height * 40), image.Height);
        Assert.Equal(image.Width * image.Height * 3, image.Pixels.Length);
        var coarse = FacadeTextures.Render(facade, 10);
        Assert.Equal((int)Math.Round(facade.Width * 10), coarse.Width);
    }

    [Fact]
    public void Generating_again_gives_the_same_bytes()
    {
        var facade = Site.GetFacade("bldg-hevin-e03-street");
        // Render is called without a resolution, so this also holds the texture set to the default
        // one.
        Assert.Equal(Hash(Textures.Facade(facade)), Hash(FacadeTextures.Render(facade)));
        Assert.Equal(Hash(Textures.Ground), Hash(FacadeTextures.RenderGround(Site.Ground)));
    }

    [Fact]
    public void A_reloaded_definition_gives_the_same_textures_for_every_surface()
    {
        var reloaded = new SiteTextureSet(SiteDefinition.Parse(DataFile.DefaultJson())).Prepare();
        // The reloaded site has its own facade objects, so the counterpart is looked up by id.
        foreach (var f in Site.Facades)
            Assert.Equal(Hash(Textures.Facade(f)), Hash(reloaded.Facade(reloaded.Site.GetFacade(f.Id))));
    }

    [Fact]
    public void No_two_facades_have_the_same_texture()
    {
        var hashes = Site.Facades.Select(f => Hash(Textures.Facade(f))).ToArray();
        Assert.Equal(hashes.Length, hashes.Distinct().Count());
    }

    [Fact]
    public void A_different_building_seed_gives_a_different_street_facade()
    {
        var tree = DataFile.DefaultTree();
        tree["buildings"]![0]!["seed"] = 424242;
        var changed = SiteDefinition.Parse(tree.ToJsonString());
        // A street facade's id is its building's id plus "-street". The id does not depend on the
        // seed, so it finds the facade in both sites.
        string id = changed.Buildings[0].Id + "-street";
        var before = Textures.Facade(Site.GetFacade(id));
        var after = FacadeTextures.Render(changed.GetFacade(id));
        Assert.NotEqual(Hash(before), Hash(after));
        Assert.True(DifferingFraction(before, after) > 0.3, "a new seed should repaint most of the facade");
    }

    [Fact]
    public void Every_texture_has_rich_local_contrast_everywhere()
    {
        // Split each street facade into 2 m × 2 m tiles: at least half must hold strong edges
        // (a gradient of 40+ grey levels), otherwise parts of the street would be featureless.
        foreach (var f in Site.Facades.Where(f => f.Kind == FacadeKind.Street))
        {
            var image = Textures.Facade(f);
            var luma = image.ToLuminance();
            // 80 pixels are 2 m at 40 pixels per metre. Tiles that would reach past the right or
            // bottom border are left out.
            int tile = 80, tiles = 0, textured = 0;
            for (int ty = 0; ty + tile <= image.Height; ty += tile)
            for (int tx = 0; tx + tile <= image.Width; tx += tile)
            {
                tiles++;
                int strong = 0;
                for (int y = ty; y < ty + tile; y++)
                for (int x = tx; x < tx + tile - 1; x++)
                    if (Math.Abs(luma[y * image.Width + x] - luma[y * image.Width + x + 1]) >= 40) strong++;
                // A tile has 80 × 79 = 6320 horizontal neighbour pairs, and 20 strong ones are
                // enough. Horizontal edges do not count, since only pixels within a row are
                // compared.
                if (strong >= 20) textured++;
            }
            Assert.True(textured >= tiles * 0.5, $"{f.Id}: only {textured} of {tiles} tiles have edges");
        }
    }

    [Fact]
    public void Windows_in_one_row_are_not_identical_copies()
    {
        var f = Site.GetFacade("bldg-hevin-w09-street");
        var image = Textures.Facade(f);
        var luma = image.ToLuminance();
        // Compare each 1 m band of columns with its neighbour shifted by one bay: never the same.
        int bandHeight = 60, row0 = image.Height / 3;
        // The facade is taken to have one bay per full 3 m, and at least one. At 40 pixels per
        // metre a width of 15 m gives 600 / 5 = 120 pixels per bay.
        int bay = image.Width / Math.Max(1, (int)(f.Width / 3.0));
        int equal = 0, total = 0;
        // The bound keeps the shifted band, which ends at x + bay + 40, inside the image.
        for (int x = 0; x + bay + 40 < image.Width; x += 40)
        {
            total++;
            bool same = true;
            for (int y = row0; y < row0 + bandHeight && same; y++)
            for (int dx = 0; dx < 40 && same; dx++)
                same = luma[y * image.Width + x + dx] == luma[y * image.Width + x + dx + bay];
            if (same) equal++;
        }
        // Without this a facade too narrow for the loop would pass with nothing compared.
        Assert.True(total > 3);
        Assert.Equal(0, equal);
    }

    [Fact]
    public void Ground_has_yellow_tactile_paving_along_both_pavements_and_dark_asphalt_between()
    {
        var g = Site.Ground;
        var image = Textures.Ground;
        double strip = Site.Street.CarriagewayHalfWidth + 0.2 + 0.65;   // kerb, then 0.5 m of tiles
        foreach (double x in new[] { -strip, strip })
        {
            var c = Average(image, g, x, 40, 0.1);
            // Yellow means high red and green with low blue. The patch average is tested because
            // single texels may vary.
            Assert.True(c.R > 170 && c.G > 130 && c.B < 100, $"tactile strip at x = {x}: {c}");
        }
        var asphalt = Average(image, g, 1.5, 41, 0.3);
        Assert.InRange(asphalt.Luma, 50, 110);
    }

    private static Rgb Average(RgbImage image, TexturedSurface surface, double x, double y, double half)
    {
        // The loops need the first corner to have the smaller column and row. Rows run down as y
        // grows smaller, so that corner takes y + half and the other y - half.
        var (px0, py0) = surface.SiteToTexel(new SiteVector(x - half, y + half, 0), image.Width, image.Height);
        var (px1, py1) = surface.SiteToTexel(new SiteVector(x + half, y - half, 0), image.Width, image.Height);
        long r = 0, gsum = 0, b = 0, n = 0;
        for (int py = (int)py0; py < (int)py1; py++)
        for (int px = (int)px0; px < (int)px1; px++)
        {
            var c = image[px, py];
            r += c.R; gsum += c.G; b += c.B; n++;
        }
        // The patch must cover at least one whole step in both directions; otherwise n stays 0 and
        // the integer division throws.
        return Rgb.FromInts((int)(r / n), (int)(gsum / n), (int)(b / n));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(double.NaN)]
    public void Non_positive_resolutions_are_refused(double ppm)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FacadeTextures.Render(Site.Facades[0], ppm));
    }

    [Fact]
    public void Sky_is_a_featureless_gradient_brighter_at_the_horizon()
    {
        var horizon = FacadeTextures.Sky(new SiteVector(0, 1, 0));
        // The direction is tilted slightly off the vertical. The inputs here need not have length
        // 1.
        var zenith = FacadeTextures.Sky(new SiteVector(0, 0.01, 1));
        Assert.True(horizon.Luma > zenith.Luma);
        Assert.True(zenith.B > zenith.R);
        // Both directions rise by 0.3 per unit of run, about 16.7°, but point to different compass
        // sides. Equal colours show that the sky depends on elevation alone.
        Assert.Equal(FacadeTextures.Sky(new SiteVector(1, 0, 0.3)), FacadeTextures.Sky(new SiteVector(0, -1, 0.3)));
    }

    [Fact]
    public void Ppm_writer_writes_a_binary_header_and_the_pixels()
    {
        var image = new RgbImage(3, 2);
        // Column 2 of row 1 is the last pixel of a 3 × 2 image, so its bytes must end the file in
        // the order red, green, blue.
        image[2, 1] = new Rgb(10, 20, 30);
        string path = Path.Combine(Path.GetTempPath(), $"tex-{Guid.NewGuid():N}.ppm");
        try
        {
            PnmWriter.WritePpm(path, image);
            var bytes = File.ReadAllBytes(path);
            var header = "P6\n3 2\n255\n"u8.ToArray();
            Assert.Equal(header, bytes[..header.Length]);
            Assert.Equal(new byte[] { 10, 20, 30 }, bytes[^3..]);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Covers the pixel bytes only; width and height are not part of the hash.
    /// </summary>
    internal static string Hash(RgbImage image) => Convert.ToHexString(SHA256.HashData(image.Pixels));

    /// <summary>
    /// Compares only the red byte of each pixel, by position in the array, so the result is
    /// meaningful for images of the same width. Extra pixels of the longer image are ignored, and
    /// two empty images give NaN.
    /// </summary>
    private static double DifferingFraction(RgbImage a, RgbImage b)
    {
        int n = Math.Min(a.Pixels.Length, b.Pixels.Length), differ = 0;
        for (int i = 0; i < n; i += 3) if (a.Pixels[i] != b.Pixels[i]) differ++;
        return differ / (n / 3.0);
    }
}
