namespace Site;

/// <summary>The ground rectangle under the street, its pavements and cross streets (normal +Z).</summary>
public sealed class GroundSurface : TexturedSurface
{
    internal GroundSurface(SiteVector origin, double width, double height, int seed, StreetLayout street)
        : base("ground", origin, SiteVector.UnitX, SiteVector.UnitY, width, height, seed)
    {
        Street = street;
    }

    public StreetLayout Street { get; }
}
