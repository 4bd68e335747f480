namespace Site;

/// <summary>
/// Derives the visible facades of box buildings: the street facade, and each side facade unless
/// an abutting neighbour on the same side hides it (above a lower neighbour only the upper part shows).
/// </summary>
internal static class FacadeBuilder
{
    private const double TouchTolerance = 0.05;

    public static void AttachFacades(IReadOnlyList<Building> buildings)
    {
        foreach (var building in buildings)
        {
            var facades = new List<Facade> { StreetFacade(building) };
            if (SideFacade(building, south: true, buildings) is { } south) facades.Add(south);
            if (SideFacade(building, south: false, buildings) is { } north) facades.Add(north);
            building.Facades = facades;
        }
    }

    private static Facade StreetFacade(Building b)
    {
        bool west = b.Side == BuildingSide.West;
        var origin = west ? new SiteVector(b.MaxX, b.AlongStart, 0) : new SiteVector(b.MinX, b.AlongEnd, 0);
        var right = west ? SiteVector.UnitY : -SiteVector.UnitY;
        return new Facade($"{b.Id}-street", b.Id, FacadeKind.Street, b.Style, origin, right, b.Width, b.Height, 0,
            SeedMixer.Mix(b.Seed, 1));
    }

    private static Facade? SideFacade(Building b, bool south, IReadOnlyList<Building> all)
    {
        double edge = south ? b.AlongStart : b.AlongEnd;
        double hiddenUpTo = 0;
        foreach (var other in all)
        {
            if (ReferenceEquals(other, b)) continue;
            double otherEdge = south ? other.AlongEnd : other.AlongStart;
            if (Math.Abs(otherEdge - edge) > TouchTolerance) continue;
            bool coversDepth = other.MinX <= b.MinX + TouchTolerance && other.MaxX >= b.MaxX - TouchTolerance;
            if (coversDepth) hiddenUpTo = Math.Max(hiddenUpTo, other.Height);
        }
        if (hiddenUpTo >= b.Height - TouchTolerance) return null;

        var origin = south ? new SiteVector(b.MinX, edge, hiddenUpTo) : new SiteVector(b.MaxX, edge, hiddenUpTo);
        var right = south ? SiteVector.UnitX : -SiteVector.UnitX;
        return new Facade($"{b.Id}-{(south ? "south" : "north")}", b.Id, FacadeKind.Side, b.Style, origin, right,
            b.Depth, b.Height - hiddenUpTo, hiddenUpTo, SeedMixer.Mix(b.Seed, south ? 2 : 3));
    }
}
