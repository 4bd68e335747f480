using SiteServer.Localization.Budget;
using SiteServer.Localization.Map;
using SiteServer.Localization.Pose;

namespace SiteServer.Localization.Matching;

/// <summary>
/// Tentative matches of query keypoints to map features through the hash index, kept when the
/// nearest descriptor is clearly nearer than the nearest one at a different spot (ratio test;
/// several features of the same spot do not count against each other). The matches come most
/// distinctive first (lowest ratio of the nearest to the second distance): right matches gather
/// there, and the pose search samples them first.
/// </summary>
public static class DescriptorMatcher
{
    public const int MaxDistance = 64;
    public const double Ratio = 0.8;
    private const double SameSpotMetres = 0.1;
    private const int Nearest = 6;

    /// <summary>The request's deadline is looked at after every this many keypoints.</summary>
    private const int KeypointsBetweenChecks = 32;

    /// <summary>
    /// Matches the keypoints listed in <paramref name="keypoints"/> (all when null); when the
    /// request's time runs out, the matches found so far.
    /// </summary>
    public static List<Correspondence> Match(QueryFeatures query, MapIndex index, bool[]? allowedSurfaces,
        IReadOnlyList<int>? keypoints = null, LocateDeadline? deadline = null)
    {
        var map = index.Map;
        var result = new List<Correspondence>();
        var ranks = new List<(double Ratio, int Order)>();
        Span<Neighbour> nearest = stackalloc Neighbour[Nearest];
        int count = keypoints?.Count ?? query.Count;
        for (int n = 0; n < count; n++)
        {
            if (n % KeypointsBetweenChecks == KeypointsBetweenChecks - 1 && deadline is not null && deadline.Passed) break;
            int k = keypoints?[n] ?? n;
            int found = index.Lsh.Search(query.Descriptors[k], nearest, allowedSurfaces, map.SurfaceIndices);
            if (found == 0 || nearest[0].Distance > MaxDistance) continue;
            int best = nearest[0].Item;
            var p = map.Point(best);
            int second = int.MaxValue;
            for (int j = 1; j < found; j++)
            {
                if (!SameSpot(map, nearest[j].Item, best))
                {
                    second = nearest[j].Distance;
                    break;
                }
            }
            if (second != int.MaxValue && nearest[0].Distance >= Ratio * second) continue;
            var kp = query.Keypoints[k];
            // A descriptor with no rival at another spot ranks by its distance against the farthest allowed.
            ranks.Add((nearest[0].Distance / (double)(second == int.MaxValue ? MaxDistance + 1 : second), result.Count));
            result.Add(new Correspondence(k, best, kp.Pt.X, kp.Pt.Y, p.X, p.Y, p.Z, query.Sigma(k)));
        }
        // The order breaks ties, so equally distinctive matches keep the keypoints' order (strongest first).
        var ordered = result.ToArray();
        Array.Sort(ranks.ToArray(), ordered);
        return [.. ordered];
    }

    /// <summary>
    /// Whether two map features describe one spot (within 10 cm on the same surface: views of a
    /// corner from several street cameras): such features never count against each other as rivals.
    /// </summary>
    public static bool SameSpot(FeatureMap map, int a, int b) =>
        map.SurfaceIndices[a] == map.SurfaceIndices[b] && (map.Point(a) - map.Point(b)).Length <= SameSpotMetres;
}
