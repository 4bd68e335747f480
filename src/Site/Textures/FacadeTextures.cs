using System.Collections.Concurrent;

namespace Site;

/// <summary>
/// Deterministic procedural textures of the site's surfaces, generated from their seeds and
/// styles: the same definition always gives the same bytes.
/// </summary>
public static class FacadeTextures
{
    public const double DefaultFacadePixelsPerMetre = 40;
    public const double DefaultGroundPixelsPerMetre = 20;

    public static RgbImage Render(Facade facade, double pixelsPerMetre = DefaultFacadePixelsPerMetre)
    {
        CheckResolution(pixelsPerMetre);
        return FacadePainter.Paint(facade, pixelsPerMetre);
    }

    public static RgbImage RenderGround(GroundSurface ground, double pixelsPerMetre = DefaultGroundPixelsPerMetre)
    {
        CheckResolution(pixelsPerMetre);
        return GroundPainter.Paint(ground, pixelsPerMetre);
    }

    /// <summary>The sky colour seen along a direction: a vertical gradient, no features.</summary>
    public static Rgb Sky(SiteVector direction)
    {
        double up = Math.Clamp(direction.Z / Math.Max(1e-12, direction.Length), -1, 1);
        double t = Math.Sqrt(Math.Max(0, up));
        return Rgb.Lerp(new Rgb(214, 224, 232), new Rgb(96, 140, 200), t);
    }

    private static void CheckResolution(double pixelsPerMetre)
    {
        if (!(pixelsPerMetre > 0 && pixelsPerMetre <= 400))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerMetre), pixelsPerMetre, "Resolution must lie in (0, 400] pixels per metre.");
    }
}

/// <summary>
/// Every texture of one site at fixed resolutions, generated once (in parallel) and shared by
/// renderers and the localization map builder.
/// </summary>
public sealed class SiteTextureSet
{
    private readonly ConcurrentDictionary<string, Lazy<RgbImage>> _facades = new(StringComparer.Ordinal);
    private readonly Lazy<RgbImage> _ground;

    public SiteTextureSet(SiteDefinition site,
        double facadePixelsPerMetre = FacadeTextures.DefaultFacadePixelsPerMetre,
        double groundPixelsPerMetre = FacadeTextures.DefaultGroundPixelsPerMetre)
    {
        Site = site;
        FacadePixelsPerMetre = facadePixelsPerMetre;
        GroundPixelsPerMetre = groundPixelsPerMetre;
        foreach (var f in site.Facades)
            _facades[f.Id] = new Lazy<RgbImage>(() => FacadeTextures.Render(f, facadePixelsPerMetre));
        _ground = new Lazy<RgbImage>(() => FacadeTextures.RenderGround(site.Ground, groundPixelsPerMetre));
    }

    public SiteDefinition Site { get; }
    public double FacadePixelsPerMetre { get; }
    public double GroundPixelsPerMetre { get; }

    public RgbImage Facade(Facade facade) =>
        _facades.TryGetValue(facade.Id, out var lazy) ? lazy.Value : throw new KeyNotFoundException($"Facade '{facade.Id}' is not part of this site.");

    public RgbImage Ground => _ground.Value;

    /// <summary>The texture of any surface of the site.</summary>
    public RgbImage Of(TexturedSurface surface) => surface switch
    {
        Facade f => Facade(f),
        GroundSurface => Ground,
        _ => throw new ArgumentException("Unknown surface kind.", nameof(surface)),
    };

    /// <summary>Generates everything now, on all cores, and returns this set.</summary>
    public SiteTextureSet Prepare()
    {
        var surfaces = Site.Facades.Cast<TexturedSurface>().Prepend(Site.Ground).ToArray();
        Parallel.ForEach(surfaces, s => _ = Of(s));
        return this;
    }
}
