namespace Site;

/// <summary>
/// Derives the visible facades of box buildings: the street facade, each side facade unless
/// abutting neighbours hide it (above a lower neighbour only the upper part shows), and the back
/// where a cross street runs past it.
/// </summary>
internal static class FacadeBuilder
{
    private const double TouchTolerance = 0.05;

    public static void AttachFacades(IReadOnlyList<Building> buildings, StreetLayout street)
    {
        foreach (var building in buildings)
        {
            var facades = new List<Facade> { StreetFacade(building) };
            // A street end shows only its front: its flanks face away beyond the street's buildings.
            if (building.IsStreetEnd)
            {
                building.Facades = facades;
                continue;
            }
            facades.AddRange(SideFacades(building, south: true, buildings));
            facades.AddRange(SideFacades(building, south: false, buildings));
            if (BackShows(building, buildings, street)) facades.Add(BackFacade(building));
            building.Facades = facades;
        }
    }

    private static Facade StreetFacade(Building b)
    {
        if (b.IsStreetEnd)
        {
            // Origin is the bottom-left corner seen from the street, Right runs to the viewer's right.
            bool south = b.Side == BuildingSide.South;
            var endOrigin = south ? new SiteVector(b.MaxX, b.StreetFacadeY, 0) : new SiteVector(b.MinX, b.StreetFacadeY, 0);
            return new Facade($"{b.Id}-street", b, FacadeKind.Street, b.Style, endOrigin, south ? -SiteVector.UnitX : SiteVector.UnitX,
                b.Width, b.Height, 0, SeedMixer.Mix(b.Seed, 1));
        }
        bool west = b.Side == BuildingSide.West;
        var origin = west ? new SiteVector(b.MaxX, b.AlongStart, 0) : new SiteVector(b.MinX, b.AlongEnd, 0);
        var right = west ? SiteVector.UnitY : -SiteVector.UnitY;
        return new Facade($"{b.Id}-street", b, FacadeKind.Street, b.Style, origin, right, b.Width, b.Height, 0,
            SeedMixer.Mix(b.Seed, 1));
    }

    // A building on a corner of a cross street shows its back to anyone who walks down the cross
    // street past it: without a wall there, the street behind would show through the building.
    private static bool BackShows(Building b, IReadOnlyList<Building> all, StreetLayout street)
    {
        double back = b.Side == BuildingSide.West ? -b.MinX : b.MaxX;
        return street.CrossStreets.Any(c =>
            (Math.Abs(b.AlongEnd - c.SouthY) <= TouchTolerance || Math.Abs(b.AlongStart - c.NorthY) <= TouchTolerance)
            && c.ReachOn(b.Side, all) > back + TouchTolerance);
    }

    private static Facade BackFacade(Building b)
    {
        // Seen from behind, the wall runs the other way along the street than the front does.
        bool west = b.Side == BuildingSide.West;
        var origin = west ? new SiteVector(b.MinX, b.AlongEnd, 0) : new SiteVector(b.MaxX, b.AlongStart, 0);
        var right = west ? -SiteVector.UnitY : SiteVector.UnitY;
        return new Facade($"{b.Id}-back", b, FacadeKind.Back, b.Style, origin, right, b.Width, b.Height, 0, SeedMixer.Mix(b.Seed, 4));
    }

    // A side face is cut into strips along its depth at the edges of abutting neighbours; each
    // strip shows above the tallest neighbour covering it, so a deeper or taller building keeps
    // the parts a visitor can actually see.
    private static IEnumerable<Facade> SideFacades(Building b, bool south, IReadOnlyList<Building> all)
    {
        double edge = south ? b.AlongStart : b.AlongEnd;
        var neighbours = all.Where(o => !ReferenceEquals(o, b)
            && Math.Abs((south ? o.AlongEnd : o.AlongStart) - edge) <= TouchTolerance
            && o.MinX < b.MaxX && o.MaxX > b.MinX).ToArray();

        var cuts = neighbours.SelectMany(o => new[] { o.MinX, o.MaxX })
            .Where(x => x > b.MinX + TouchTolerance && x < b.MaxX - TouchTolerance)
            .Append(b.MinX).Append(b.MaxX).Distinct().Order().ToArray();

        var strips = new List<(double From, double To, double Hidden)>();
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            double mid = (cuts[i] + cuts[i + 1]) / 2;
            double hidden = neighbours.Where(o => o.MinX <= mid && o.MaxX >= mid).Select(o => o.Height).DefaultIfEmpty(0).Max();
            if (strips.Count > 0 && strips[^1].Hidden == hidden) strips[^1] = (strips[^1].From, cuts[i + 1], hidden);
            else strips.Add((cuts[i], cuts[i + 1], hidden));
        }

        // Order pieces along the facade's Right direction so ids read left to right from outside.
        var visible = strips.Where(s => s.Hidden < b.Height - TouchTolerance).ToList();
        if (!south) visible.Reverse();
        string name = south ? "south" : "north";
        for (int i = 0; i < visible.Count; i++)
        {
            var (from, to, hidden) = visible[i];
            var origin = south ? new SiteVector(from, edge, hidden) : new SiteVector(to, edge, hidden);
            var right = south ? SiteVector.UnitX : -SiteVector.UnitX;
            string id = i == 0 ? $"{b.Id}-{name}" : $"{b.Id}-{name}-{i + 1}";
            yield return new Facade(id, b, FacadeKind.Side, b.Style, origin, right, to - from, b.Height - hidden,
                hidden, SeedMixer.Mix(b.Seed, (south ? 2 : 3) + 16 * i));
        }
    }
}
