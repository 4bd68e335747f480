namespace Site;

/// <summary>A street crossing the main one at right angles.</summary>
public sealed record CrossStreet(double CenterY, double Width)
{
    public double SouthY => CenterY - Width / 2;
    public double NorthY => CenterY + Width / 2;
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
