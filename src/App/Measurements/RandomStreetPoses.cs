using Device.Phone;
using Site;

namespace App.Measurements;

/// <summary>
/// Seeded random poses of a visitor standing in the street and holding the phone up to be located: anywhere between
/// the facades of the main street (from one street end to the other) or in a cross street, at least
/// <see cref="WallClearance"/> from every building, the camera at eye height, facing any way, tipped no more than a visitor holding the phone upright
/// does (the module's upright test accepts about ±23°), portrait.
/// </summary>
public sealed class RandomStreetPoses
{
    public const int DefaultSeed = 20261224;
    public const double WallClearance = 1.5;
    public const double MinEyeHeight = 1.3;
    public const double MaxEyeHeight = 1.9;
    public const double MinPitchDegrees = -10;
    public const double MaxPitchDegrees = 15;
    public const double MaxRollDegrees = 5;

    private readonly SiteDefinition _site;
    private readonly Random _random;
    private readonly double _minX, _maxX, _minY, _maxY, _southEnd, _northEnd;

    public RandomStreetPoses(SiteDefinition site, int seed = DefaultSeed)
    {
        _site = site ?? throw new ArgumentNullException(nameof(site));
        _random = new Random(seed);
        var ground = site.Ground;
        _minX = ground.Origin.X + WallClearance;
        _maxX = ground.Origin.X + ground.Width - WallClearance;
        _minY = ground.Origin.Y + WallClearance;
        _maxY = ground.Origin.Y + ground.Height - WallClearance;
        // The street ends where the buildings across its ends stand; without them, at the ground's edges.
        _southEnd = site.Buildings.Where(b => b.Side == BuildingSide.South).Select(b => b.StreetFacadeY).DefaultIfEmpty(_minY).Max();
        _northEnd = site.Buildings.Where(b => b.Side == BuildingSide.North).Select(b => b.StreetFacadeY).DefaultIfEmpty(_maxY).Min();
    }

    public PhonePose Next()
    {
        while (true)
        {
            var x = Between(_minX, _maxX);
            var y = Between(_minY, _maxY);
            if (!IsInStreet(x, y) || !IsClearOfBuildings(x, y))
                continue;
            return new PhonePose(new SiteVector(x, y, Between(MinEyeHeight, MaxEyeHeight)), Between(0, 360),
                Between(MinPitchDegrees, MaxPitchDegrees), Between(-MaxRollDegrees, MaxRollDegrees)).Normalized();
        }
    }

    /// <summary>True when (x, y) lies between the main street's facade lines and its ends, or in a cross street.</summary>
    public bool IsInStreet(double x, double y)
    {
        var street = _site.Street;
        return (Math.Abs(x) <= street.FacadeOffset && y >= _southEnd && y <= _northEnd) || street.IsInCrossStreet(y);
    }

    /// <summary>True when (x, y) lies at least <see cref="WallClearance"/> from every building's footprint.</summary>
    public bool IsClearOfBuildings(double x, double y)
    {
        foreach (var b in _site.Buildings)
        {
            var dx = Math.Max(Math.Max(b.MinX - x, x - b.MaxX), 0);
            var dy = Math.Max(Math.Max(b.AlongStart - y, y - b.AlongEnd), 0);
            if (dx * dx + dy * dy < WallClearance * WallClearance)
                return false;
        }
        return true;
    }

    private double Between(double min, double max) => min + _random.NextDouble() * (max - min);
}
