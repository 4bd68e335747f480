namespace Site;

/// <summary>A street crossing the main one at right angles.</summary>
public sealed record CrossStreet(double CenterY, double Width)
{
    public double SouthY => CenterY - Width / 2;
    public double NorthY => CenterY + Width / 2;

    /// <summary>
    /// How far from the main street's axis the cross street runs on one side: to the street facade of
    /// the nearest building standing across it, without end when none does.
    /// </summary>
    public double ReachOn(BuildingSide side, IEnumerable<Building> buildings) =>
        buildings.Where(b => b.Side == side && b.AlongStart < NorthY && b.AlongEnd > SouthY)
            .Select(b => side == BuildingSide.West ? -b.MaxX : b.MinX)
            .DefaultIfEmpty(double.PositiveInfinity).Min();
}

/// <summary>
/// The street's cross-section: the carriageway is centred on x = 0, pavements run from the kerb
/// to the facade line, and everything is mirrored about x = 0.
/// </summary>
public sealed record StreetLayout(double Length, double FacadeOffset, double CarriagewayHalfWidth, IReadOnlyList<CrossStreet> CrossStreets)
{
    public double PavementWidth => FacadeOffset - CarriagewayHalfWidth;

    public bool IsInCrossStreet(double y) => CrossStreets.Any(c => y >= c.SouthY && y <= c.NorthY);
}
