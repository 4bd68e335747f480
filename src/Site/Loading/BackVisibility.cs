namespace Site;

/// <summary>
/// Whether a visitor in a cross street can see the back of a building beside the main street: the
/// cross street runs past the backs of its corner buildings, and through the gaps between deeper and
/// shallower buildings a few more backs show. A back shows when, from some point of a cross street
/// beyond its line, a line of sight reaches it that no building stands in and that meets it at least
/// <see cref="MinIncidenceDegrees"/> off its plane (a wall seen edge-on shows nothing).
/// </summary>
internal static class BackVisibility
{
    private const double Step = 0.5;
    private const double MinIncidenceDegrees = 5;
    private const double Tolerance = 0.05;

    /// <summary>How far out a cross street that no building closes is searched.</summary>
    private const double OpenReach = 40;

    public static bool Shows(Building b, IReadOnlyList<Building> all, StreetLayout street)
    {
        if (b.IsStreetEnd) return false;
        double outward = b.Side == BuildingSide.West ? -1 : 1;
        double backX = b.Side == BuildingSide.West ? b.MinX : b.MaxX;
        double minSine = Math.Sin(MinIncidenceDegrees * Math.PI / 180);
        foreach (var cross in street.CrossStreets)
        {
            double reach = Math.Min(Reach(cross, b.Side, all), Math.Abs(backX) + OpenReach);
            for (double d = Math.Abs(backX) + Step; d < reach; d += Step)
                for (double y = cross.SouthY + Step / 2; y < cross.NorthY; y += Step)
                {
                    double ex = outward * d;
                    if (all.Any(o => o.ContainsFootprint(ex, y))) continue;
                    for (double w = b.AlongStart + Step / 2; w < b.AlongEnd; w += Step)
                    {
                        double tx = backX + outward * Tolerance, dx = tx - ex, dy = w - y;
                        if (Math.Abs(dx) < minSine * Math.Sqrt(dx * dx + dy * dy)) continue;
                        if (!all.Any(o => Crosses(o, ex, y, tx, w))) return true;
                    }
                }
        }
        return false;
    }

    /// <summary>How far from the street's axis a cross street runs on one side: to the nearest building standing across it.</summary>
    public static double Reach(CrossStreet cross, BuildingSide side, IReadOnlyList<Building> all) =>
        all.Where(o => o.Side == side && o.AlongStart < cross.NorthY - Tolerance && o.AlongEnd > cross.SouthY + Tolerance)
            .Select(o => side == BuildingSide.West ? -o.MaxX : o.MinX)
            .DefaultIfEmpty(double.PositiveInfinity).Min();

    /// <summary>Whether the segment passes through the inside of the building's footprint (clipped against it).</summary>
    private static bool Crosses(Building o, double x0, double y0, double x1, double y1)
    {
        double t0 = 0, t1 = 1, dx = x1 - x0, dy = y1 - y0;
        return Clip(-dx, x0 - (o.MinX + Tolerance), ref t0, ref t1) && Clip(dx, (o.MaxX - Tolerance) - x0, ref t0, ref t1)
            && Clip(-dy, y0 - (o.AlongStart + Tolerance), ref t0, ref t1) && Clip(dy, (o.AlongEnd - Tolerance) - y0, ref t0, ref t1)
            && t0 < t1;
    }

    private static bool Clip(double p, double q, ref double t0, ref double t1)
    {
        if (p == 0) return q >= 0;
        double r = q / p;
        if (p < 0)
        {
            if (r > t1) return false;
            if (r > t0) t0 = r;
        }
        else
        {
            if (r < t0) return false;
            if (r < t1) t1 = r;
        }
        return true;
    }
}
