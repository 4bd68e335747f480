using SiteServer.Localization.Budget;
using SiteServer.Localization.Pose;

namespace SiteServer.Localization.Matching;

/// <summary>
/// Tentative matches for a view whose descriptors repeat across the site: a plain wall's texture
/// recurs down the street, so a keypoint's right feature is seldom the nearest of the whole map,
/// and the ratio test of <see cref="DescriptorMatcher"/> drops it. Here a map feature is a
/// candidate when it is the nearest, and clearly so, only among the features within
/// <see cref="RegionMetres"/> of it. A keypoint gets a candidate in each region its descriptor
/// fits, the right one among them; the right candidates of a view then gather in one part of the
/// street, where the wrong ones lie scattered. The regions where most keypoints have a
/// distinctive candidate come first, each with the candidates within <see cref="WindowMetres"/>
/// of its centre. On the harness, a plain facade whose 20 near-GPS matches held 4 right ones had
/// 9 right ones among the 20 of its best region.
/// </summary>
public static class RegionalMatcher
{
    /// <summary>Map features looked at per keypoint: the nearest descriptors among the allowed surfaces.</summary>
    public const int Neighbours = 24;

    /// <summary>The ratio test counts only the rivals this close to a candidate.</summary>
    public const double RegionMetres = 3;

    /// <summary>A view of a wall close by sees its matches within about this of their middle.</summary>
    public const double WindowMetres = 4;

    /// <summary>Regions handed out, best supported first.</summary>
    public const int MaxRegions = 8;

    /// <summary>A region is not worth a pose search with fewer keypoints than this.</summary>
    public const int MinRegionKeypoints = 8;

    private const int KeypointsBetweenChecks = 32;

    /// <summary>The candidates of the best-supported regions, each list most distinctive first and one match per keypoint.</summary>
    public static List<List<Correspondence>> Match(QueryFeatures query, MapIndex index, bool[]? allowedSurfaces, IReadOnlyList<int>? keypoints,
        LocateDeadline? deadline)
    {
        var candidates = Candidates(query, index, allowedSurfaces, keypoints, deadline);
        var regions = new List<List<Correspondence>>();
        if (candidates.Count < MinRegionKeypoints) return regions;

        var grid = new Dictionary<(int, int, int), List<int>>();
        for (int c = 0; c < candidates.Count; c++)
        {
            var key = Cell(candidates[c].Match);
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = [];
            list.Add(c);
        }
        // Support of a candidate: the keypoints with a candidate within the window around it, each
        // counting the less the more places its descriptor fits and the less distinctive it is there.
        var places = new Dictionary<int, int>();
        foreach (var (_, m) in candidates) places[m.Keypoint] = places.GetValueOrDefault(m.Keypoint) + 1;
        var support = new double[candidates.Count];
        var count = new int[candidates.Count];
        var seen = new HashSet<int>();
        for (int c = 0; c < candidates.Count; c++)
        {
            seen.Clear();
            double sum = 0;
            foreach (int other in Around(grid, candidates, c))
            {
                var (ratio, m) = candidates[other];
                if (seen.Add(m.Keypoint)) sum += Weight(ratio, places[m.Keypoint]);
            }
            support[c] = sum;
            count[c] = seen.Count;
        }

        var order = Enumerable.Range(0, candidates.Count).OrderByDescending(c => support[c]).ToList();
        var centres = new List<Correspondence>();
        foreach (int c in order)
        {
            if (regions.Count == MaxRegions) break;
            if (count[c] < MinRegionKeypoints) continue;
            var centre = candidates[c].Match;
            if (centres.Any(o => Distance(o, centre) < WindowMetres)) continue;
            centres.Add(centre);
            // One candidate per keypoint: its most distinctive in the window.
            var best = new Dictionary<int, (double Ratio, Correspondence Match)>();
            foreach (int other in Around(grid, candidates, c))
            {
                var (ratio, match) = candidates[other];
                if (!best.TryGetValue(match.Keypoint, out var held) || ratio < held.Ratio) best[match.Keypoint] = (ratio, match);
            }
            regions.Add([.. best.Values.OrderBy(v => v.Ratio).ThenBy(v => v.Match.Keypoint).Select(v => v.Match)]);
        }
        return regions;
    }

    private static List<(double Ratio, Correspondence Match)> Candidates(QueryFeatures query, MapIndex index, bool[]? allowedSurfaces,
        IReadOnlyList<int>? keypoints, LocateDeadline? deadline)
    {
        var map = index.Map;
        var result = new List<(double, Correspondence)>();
        var nearest = new Neighbour[Neighbours];
        int count = keypoints?.Count ?? query.Count;
        for (int n = 0; n < count; n++)
        {
            if (n % KeypointsBetweenChecks == KeypointsBetweenChecks - 1 && deadline is not null && deadline.Passed) break;
            int k = keypoints?[n] ?? n;
            int found = index.Lsh.Search(query.Descriptors[k], nearest, allowedSurfaces, map.SurfaceIndices);
            // Past the last one found, every feature is at least as far as it (when the list is full).
            int beyond = found == Neighbours ? nearest[found - 1].Distance : DescriptorMatcher.MaxDistance + 1;
            var kp = query.Keypoints[k];
            for (int i = 0; i < found && nearest[i].Distance <= DescriptorMatcher.MaxDistance; i++)
            {
                int item = nearest[i].Item;
                var p = map.Point(item);
                bool beaten = false;
                for (int j = 0; j < i && !beaten; j++) beaten = (map.Point(nearest[j].Item) - p).Length <= RegionMetres;
                if (beaten) continue;
                int second = beyond;
                for (int j = i + 1; j < found; j++)
                {
                    if ((map.Point(nearest[j].Item) - p).Length > RegionMetres || DescriptorMatcher.SameSpot(map, nearest[j].Item, item)) continue;
                    second = nearest[j].Distance;
                    break;
                }
                if (nearest[i].Distance >= DescriptorMatcher.Ratio * second) continue;
                result.Add((nearest[i].Distance / (double)second, new Correspondence(k, item, kp.Pt.X, kp.Pt.Y, p.X, p.Y, p.Z, query.Sigma(k))));
            }
        }
        return result;
    }

    private static double Weight(double ratio, int places) => (1 - ratio) / places;

    private static (int, int, int) Cell(Correspondence m) =>
        ((int)Math.Floor(m.X / WindowMetres), (int)Math.Floor(m.Y / WindowMetres), (int)Math.Floor(m.Z / WindowMetres));

    private static IEnumerable<int> Around(Dictionary<(int, int, int), List<int>> grid, List<(double Ratio, Correspondence Match)> candidates, int c)
    {
        var centre = candidates[c].Match;
        var (cx, cy, cz) = Cell(centre);
        for (int dx = -1; dx <= 1; dx++)
        for (int dy = -1; dy <= 1; dy++)
        for (int dz = -1; dz <= 1; dz++)
        {
            if (!grid.TryGetValue((cx + dx, cy + dy, cz + dz), out var list)) continue;
            foreach (int other in list)
                if (Distance(candidates[other].Match, centre) <= WindowMetres) yield return other;
        }
    }

    private static double Distance(Correspondence a, Correspondence b)
    {
        double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }
}
