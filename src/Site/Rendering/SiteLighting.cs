namespace Site;

/// <summary>A fixed sun from the south-east, high in the sky, plus ambient light from the sky.</summary>
public static class SiteLighting
{
    public const double Ambient = 0.6;

    /// <summary>Unit vector toward the sun.</summary>
    public static readonly SiteVector SunDirection = new SiteVector(0.45, -0.55, 0.70).Normalized();

    /// <summary>Brightness factor of a surface with this outward normal.</summary>
    public static double Shade(SiteVector normal) =>
        Ambient + (1 - Ambient) * Math.Max(0, SiteVector.Dot(normal, SunDirection));
}
