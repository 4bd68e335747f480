using Site;
using SiteServer.Localization.Map;

namespace SiteServer.Localization.Matching;

/// <summary>Which map surfaces a query may match: all, or those near a GPS position.</summary>
public static class SurfaceSelection
{
    /// <summary>What a visitor sees clearly of a street lies within this reach, beyond the GPS error.</summary>
    public const double BaseRadius = 45;

    /// <summary>Surfaces whose footprint lies within reach of the GPS position; null when that leaves none (a reading off the site).</summary>
    public static bool[]? Near(FeatureMap map, SiteVector gpsPosition, double accuracy)
    {
        double radius = BaseRadius + 3 * Math.Min(Math.Max(accuracy, 0), 50);
        var allowed = new bool[map.Surfaces.Count];
        bool any = false;
        for (int i = 0; i < allowed.Length; i++)
        {
            allowed[i] = map.Surfaces[i].HorizontalDistance(gpsPosition) <= radius;
            any |= allowed[i];
        }
        return any ? allowed : null;
    }
}
