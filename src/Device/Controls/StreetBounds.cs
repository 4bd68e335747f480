using Site;

namespace Device.Controls;

/// <summary>
/// Where the phone may be: above the ground rectangle, between the ground and the tallest roof, and outside
/// every building (footprints grown by a small clearance so the camera never sees through a facade).
/// </summary>
public sealed class StreetBounds
{
    public const double Clearance = 0.3;
    public const double MinimumHeight = 0.2;

    private readonly (double MinX, double MaxX, double MinY, double MaxY)[] _buildings;

    public StreetBounds(SiteDefinition site)
    {
        ArgumentNullException.ThrowIfNull(site);
        var ground = site.Ground;
        MinX = ground.Origin.X + Clearance;
        MaxX = ground.Origin.X + ground.Width - Clearance;
        MinY = ground.Origin.Y + Clearance;
        MaxY = ground.Origin.Y + ground.Height - Clearance;
        MinZ = MinimumHeight;
        MaxZ = Math.Max(MinimumHeight, site.Buildings.Max(b => b.Height));
        _buildings = site.Buildings
            .Select(b => (b.MinX - Clearance, b.MaxX + Clearance, b.AlongStart - Clearance, b.AlongEnd + Clearance))
            .ToArray();
    }

    public double MinX { get; }
    public double MaxX { get; }
    public double MinY { get; }
    public double MaxY { get; }
    public double MinZ { get; }
    public double MaxZ { get; }

    public bool IsInsideBuilding(double x, double y)
    {
        foreach (var b in _buildings)
        {
            if (x > b.MinX && x < b.MaxX && y > b.MinY && y < b.MaxY)
                return true;
        }
        return false;
    }

    public bool Allows(SiteVector p)
        => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY && p.Z >= MinZ && p.Z <= MaxZ && !IsInsideBuilding(p.X, p.Y);

    /// <summary>
    /// Where a move from <paramref name="from"/> toward <paramref name="to"/> ends: clamped to the box, and stopped
    /// at a building's wall on the blocked axis while the free axis goes on (sliding along the wall). The sweep is
    /// per axis, so a long step cannot pass through a building. A phone already inside a building (placed there
    /// by hand) is not held by that building, so it can walk out.
    /// </summary>
    public SiteVector Constrain(SiteVector from, SiteVector to)
    {
        var target = new SiteVector(Math.Clamp(to.X, MinX, MaxX), Math.Clamp(to.Y, MinY, MaxY), Math.Clamp(to.Z, MinZ, MaxZ));
        var x = target.X;
        foreach (var b in _buildings)
        {
            if (from.Y > b.MinY && from.Y < b.MaxY)
                x = StopAtWall(from.X, x, b.MinX, b.MaxX);
        }
        var y = target.Y;
        foreach (var b in _buildings)
        {
            if (x > b.MinX && x < b.MaxX)
                y = StopAtWall(from.Y, y, b.MinY, b.MaxY);
        }
        return new SiteVector(x, y, target.Z);
    }

    /// <summary>Motion along one axis from <paramref name="start"/> to <paramref name="end"/>, ended at the near side of [min, max].</summary>
    private static double StopAtWall(double start, double end, double min, double max)
    {
        if (start <= min && end > min)
            return min;
        if (start >= max && end < max)
            return max;
        return end;
    }
}
