namespace Site;

/// <summary>One vertical wall of a building, derived from the building's footprint.</summary>
public sealed class Facade : TexturedSurface
{
    internal Facade(string id, Building building, FacadeKind kind, FacadeStyle style,
        SiteVector origin, SiteVector right, double width, double height, double groundOffset, int seed)
        : base(id, origin, right, SiteVector.UnitZ, width, height, seed)
    {
        Building = building;
        Kind = kind;
        Style = style;
        GroundOffset = groundOffset;
    }

    public Building Building { get; }
    public string BuildingId => Building.Id;
    public FacadeKind Kind { get; }
    public FacadeStyle Style { get; }

    /// <summary>Height of the facade's bottom edge above the ground (non-zero above a lower neighbour).</summary>
    public double GroundOffset { get; }
}
