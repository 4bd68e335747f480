namespace Site;

/// <summary>How a view of the site is exposed and degraded like a real sensor.</summary>
public sealed record RenderOptions
{
    public static readonly RenderOptions Default = new();

    /// <summary>Linear gain applied to every pixel (1 = as textured and lit).</summary>
    public double Exposure { get; init; } = 1.0;

    /// <summary>Display gamma applied after exposure: out = 255·(v/255)^(1/Gamma); 1 leaves values linear.</summary>
    public double Gamma { get; init; } = 1.0;

    /// <summary>Standard deviation of additive Gaussian sensor noise, in grey levels (0 = none).</summary>
    public double NoiseSigma { get; init; }

    /// <summary>Seed of the sensor noise: the same seed gives the same noise pattern.</summary>
    public int NoiseSeed { get; init; }

    /// <summary>Rays per pixel along each axis: 1, or 2 for 2 × 2 supersampling.</summary>
    public int Supersampling { get; init; } = 1;

    /// <summary>Shade surfaces by their normal against the sun; off gives the plain texture colours.</summary>
    public bool Lighting { get; init; } = true;

    /// <summary>Texture filtering: mip levels chosen by each pixel's footprint (off samples the full-resolution texture).</summary>
    public bool MipMapping { get; init; } = true;

    /// <summary>Render rows on the thread pool; off renders on the calling thread only (a caller that counts its own thread's time).</summary>
    public bool ParallelRows { get; init; } = true;

    internal void Validate()
    {
        if (!(Exposure >= 0) || !double.IsFinite(Exposure)) throw new ArgumentOutOfRangeException(nameof(Exposure), Exposure, "Exposure must be a finite, non-negative gain.");
        if (!(Gamma > 0) || !double.IsFinite(Gamma)) throw new ArgumentOutOfRangeException(nameof(Gamma), Gamma, "Gamma must be positive.");
        if (!(NoiseSigma >= 0) || !double.IsFinite(NoiseSigma)) throw new ArgumentOutOfRangeException(nameof(NoiseSigma), NoiseSigma, "Noise sigma must be non-negative.");
        if (Supersampling is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(Supersampling), Supersampling, "Supersampling must be 1 or 2.");
    }
}
