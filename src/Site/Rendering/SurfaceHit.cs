namespace Site;

/// <summary>Where a ray meets the site: the surface, the site point, and its surface coordinates in metres.</summary>
public readonly record struct SurfaceHit(TexturedSurface Surface, SiteVector Point, double RayParameter, double Along, double Up)
{
    /// <summary>Texture coordinates of the hit in a w × h texture of the surface.</summary>
    public (double Px, double Py) Texel(int textureWidth, int textureHeight) =>
        (Along / Surface.Width * textureWidth, (1 - Up / Surface.Height) * textureHeight);
}
