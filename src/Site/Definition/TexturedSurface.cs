namespace Site;

/// <summary>
/// A textured rectangle of the site. Texture pixel (px, py) of a w × h texture lies at
/// Origin + Right·(px / w)·Width + Up·(1 − py / h)·Height; row 0 is the far edge along Up.
/// </summary>
public abstract class TexturedSurface
{
    protected TexturedSurface(string id, SiteVector origin, SiteVector right, SiteVector up, double width, double height, int seed)
    {
        Id = id;
        Origin = origin;
        Right = right.Normalized();
        Up = up.Normalized();
        Normal = SiteVector.Cross(Right, Up).Normalized();
        Width = width;
        Height = height;
        Seed = seed;
    }

    public string Id { get; }

    /// <summary>The corner at texture coordinates (0, h): bottom-left seen from outside.</summary>
    public SiteVector Origin { get; }

    /// <summary>Unit vector along the texture's rows (+px).</summary>
    public SiteVector Right { get; }

    /// <summary>Unit vector against the texture's columns (−py).</summary>
    public SiteVector Up { get; }

    /// <summary>Unit outward normal, Right × Up.</summary>
    public SiteVector Normal { get; }

    /// <summary>Extent along Right, metres.</summary>
    public double Width { get; }

    /// <summary>Extent along Up, metres.</summary>
    public double Height { get; }

    public int Seed { get; }

    public SiteVector Center => Origin + Right * (Width / 2) + Up * (Height / 2);

    /// <summary>The site point of texture coordinates (px, py) of a w × h texture.</summary>
    public SiteVector TexelToSite(double px, double py, int textureWidth, int textureHeight) =>
        Origin + Right * (px / textureWidth * Width) + Up * ((1 - py / textureHeight) * Height);

    /// <summary>The texture coordinates of a site point projected onto the surface's plane.</summary>
    public (double Px, double Py) SiteToTexel(SiteVector site, int textureWidth, int textureHeight)
    {
        var d = site - Origin;
        double along = SiteVector.Dot(d, Right), up = SiteVector.Dot(d, Up);
        return (along / Width * textureWidth, (1 - up / Height) * textureHeight);
    }

    /// <summary>Surface coordinates in metres (along Right, along Up) of a site point.</summary>
    public (double Along, double Up) ToSurface(SiteVector site)
    {
        var d = site - Origin;
        return (SiteVector.Dot(d, Right), SiteVector.Dot(d, Up));
    }

    /// <summary>Texture size for a resolution in pixels per metre (at least one pixel each way).</summary>
    public (int Width, int Height) TextureSize(double pixelsPerMetre) =>
        (Math.Max(1, (int)Math.Round(Width * pixelsPerMetre)), Math.Max(1, (int)Math.Round(Height * pixelsPerMetre)));
}
