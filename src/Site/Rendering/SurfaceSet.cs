namespace Site;

/// <summary>
/// The site's surfaces flattened into arrays for fast ray tests, each with lazily built mip
/// pyramids of its texture (luma for grey renders, RGB for colour ones).
/// </summary>
internal sealed class SurfaceSet
{
    public SurfaceSet(SiteTextureSet textures)
    {
        var site = textures.Site;
        Surfaces = site.Facades.Cast<TexturedSurface>().Append(site.Ground).ToArray();
        Luma = new Lazy<MipPyramid>[Surfaces.Length];
        Colour = new Lazy<MipPyramid>[Surfaces.Length];
        PixelsPerMetre = new double[Surfaces.Length];
        for (int i = 0; i < Surfaces.Length; i++)
        {
            var surface = Surfaces[i];
            Luma[i] = new Lazy<MipPyramid>(() =>
            {
                var image = textures.Of(surface);
                return new MipPyramid(image.Width, image.Height, image.ToLuminance(), 1);
            });
            Colour[i] = new Lazy<MipPyramid>(() =>
            {
                var image = textures.Of(surface);
                return new MipPyramid(image.Width, image.Height, image.Pixels, 3);
            });
            PixelsPerMetre[i] = surface is GroundSurface ? textures.GroundPixelsPerMetre : textures.FacadePixelsPerMetre;
        }
    }

    public TexturedSurface[] Surfaces { get; }
    public Lazy<MipPyramid>[] Luma { get; }
    public Lazy<MipPyramid>[] Colour { get; }
    public double[] PixelsPerMetre { get; }
}
