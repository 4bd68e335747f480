using Site;

namespace SiteServer.Localization.Map;

/// <summary>
/// A textured rectangle of the map in the site frame: texture coordinates (u, v) in metres along
/// Right and down from the top edge map to Origin + Right·u + Up·(Height − v).
/// </summary>
public sealed record MapSurface(string Id, SiteVector Origin, SiteVector Right, SiteVector Up, double Width, double Height)
{
    public SiteVector Normal => SiteVector.Cross(Right, Up);

    public SiteVector Center => Origin + Right * (Width / 2) + Up * (Height / 2);

    /// <summary>The site point at <paramref name="along"/> metres along Right, <paramref name="down"/> metres below the top edge.</summary>
    public SiteVector PointAt(double along, double down) => Origin + Right * along + Up * (Height - down);

    /// <summary>Distance in the ground plane from a site point to the rectangle's footprint.</summary>
    public double HorizontalDistance(SiteVector point)
    {
        var d = point - Origin;
        double a = Math.Clamp(SiteVector.Dot(d, Right), 0, Width);
        double b = Math.Clamp(SiteVector.Dot(d, Up), 0, Height);
        var nearest = Origin + Right * a + Up * b;
        double dx = point.X - nearest.X, dy = point.Y - nearest.Y;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through the
    /// rectangle at least <paramref name="edgeMargin"/> inside its edges, short of the fraction
    /// <paramref name="endBefore"/> of the segment (from either side: walls are one rectangle).
    /// </summary>
    public bool IsCrossedBy(SiteVector from, SiteVector to, double edgeMargin, double endBefore = 1)
    {
        var ray = to - from;
        var normal = Normal;
        double denominator = SiteVector.Dot(normal, ray);
        if (Math.Abs(denominator) < 1e-12) return false;
        double t = SiteVector.Dot(normal, Origin - from) / denominator;
        if (t <= 0 || t >= endBefore) return false;
        var d = from + ray * t - Origin;
        double along = SiteVector.Dot(d, Right), up = SiteVector.Dot(d, Up);
        return along > edgeMargin && along < Width - edgeMargin && up > edgeMargin && up < Height - edgeMargin;
    }

    public static MapSurface From(TexturedSurface surface) =>
        new(surface.Id, surface.Origin, surface.Right, surface.Up, surface.Width, surface.Height);
}
