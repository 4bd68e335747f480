/*
 * Centres the ground on x = 0, so the farthest facade on either side sets the half-width for both.
 */
namespace Site;

/// <summary>Sizes the ground rectangle so it reaches under every building and down the cross streets.</summary>
internal static class GroundBuilder
{
    private const double Margin = 10;
    private const double CrossStreetReach = 14;

    public static GroundSurface Build(StreetLayout street, IReadOnlyList<Building> buildings, int siteSeed)
    {
        double halfWidth = street.FacadeOffset + (street.CrossStreets.Count > 0 ? CrossStreetReach : 0);
        foreach (var b in buildings) halfWidth = Math.Max(halfWidth, Math.Abs(b.StreetFacadeX) + 2);
        // The list must not be empty, or Min throws. A street of length 100 with buildings from -8
        // to 95 gives -18 to 110.
        double south = Math.Min(0, buildings.Min(b => b.AlongStart)) - Margin;
        double north = Math.Max(street.Length, buildings.Max(b => b.AlongEnd)) + Margin;
        return new GroundSurface(new SiteVector(-halfWidth, south, 0), 2 * halfWidth, north - south,
            SeedMixer.Mix(siteSeed, 7), street);
    }
}
