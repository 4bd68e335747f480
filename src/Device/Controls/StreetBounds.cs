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
    /// Where a move from <paramref name="from"/> toward <paramref name="to"/> ends: clamped to the box, and sliding
    /// along a building's wall (keeping the free axis) instead of entering it. A phone already inside a building
    /// (placed there by hand) may move anywhere, so it can walk out.
    /// </summary>
    public SiteVector Constrain(SiteVector from, SiteVector to)
    {
        var target = new SiteVector(Math.Clamp(to.X, MinX, MaxX), Math.Clamp(to.Y, MinY, MaxY), Math.Clamp(to.Z, MinZ, MaxZ));
        if (!IsInsideBuilding(target.X, target.Y) || IsInsideBuilding(from.X, from.Y))
            return target;
        if (!IsInsideBuilding(target.X, from.Y))
            return target with { Y = from.Y };
        if (!IsInsideBuilding(from.X, target.Y))
            return target with { X = from.X };
        return target with { X = from.X, Y = from.Y };
    }
}
