using SiteServer.Localization.Budget;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// Poses for a view whose tentative matches hold only three or four right ones among the most
/// distinctive, too few for any sample to gather the support an offer needs. Each P3P root of a
/// triple of the top matches is judged by the map features around its three points: a root that
/// poses those points right draws their neighbourhood right too, so guided matching there finds
/// dozens of matches, where a chance triple finds a handful. The best-supported roots are then
/// grown: refitted on that neighbourhood, matched again with a wide radius over the whole view and
/// re-sampled (with the request's samples the earlier passes leave, <see cref="WithheldSamples"/>),
/// which gives a pose good enough for the usual checks. On the harness, a facade a
/// metre away had 3 right matches among its top 10 and 71 in all; its right root drew 56 matches
/// within a metre of its points, no other root more than 11, and grew to a pose 0.5 cm off.
/// The regions of <see cref="RegionalMatcher"/> offer triples too, where a plain wall's repeating
/// texture left the right matches out of the tentative ones: there a region's triples are many
/// and their judgement dearer, so only the roots that most of the region's other matches roughly
/// agree with are judged.
/// </summary>
public static class SeedGrowth
{
    /// <summary>Triples are taken from this many of the top tentative matches (56 triples).</summary>
    public const int TopMatches = 8;

    /// <summary>Map features this close to a sample's points (on their own surfaces) make up its neighbourhood.</summary>
    public const double NeighbourhoodMetres = 0.75;

    /// <summary>Search radius of the guided matching around a root, in pixels.</summary>
    public const double NeighbourhoodRadiusPixels = 8;

    /// <summary>A root with fewer neighbourhood matches than this is a chance fit of its triple.</summary>
    public const int MinNeighbourhoodSupport = 12;

    /// <summary>Roots grown, best-supported first: each costs a wide guided matching over the view.</summary>
    public const int MaxGrown = 2;

    /// <summary>
    /// Radius of the guided matching that grows a root refitted on its neighbourhood: the refit is
    /// right near the three points and can be a few degrees off elsewhere.
    /// </summary>
    public const double GrowthRadiusPixels = 16;

    /// <summary>Samples drawn over the grown matches, most of which agree.</summary>
    public const int GrowthSamples = 300;

    /// <summary>
    /// The request's samples the earlier passes leave for the growth: a view that gets here has
    /// usually drawn all the others without a pose to check.
    /// </summary>
    public const int WithheldSamples = MaxGrown * GrowthSamples;

    /// <summary>A grown pose with fewer agreeing matches than this is not offered.</summary>
    public const int MinGrownInliers = 15;

    private const double SampleThresholdPixels = 6;

    /// <summary>Triples of a region's matches are taken from this many of its top ones (220 triples), each root first tested on the rest of them.</summary>
    public const int RegionTopMatches = 12;

    /// <summary>A region's root is judged by its neighbourhood only when this many of the region's other matches agree with it roughly.</summary>
    public const int MinRegionAgreeing = 3;

    /// <summary>Of a region's roots, only those with the most roughly agreeing matches are judged: a judgement costs about a millisecond there.</summary>
    public const int JudgedRegionRoots = 48;

    /// <summary>A rough root of three close points is a few pixels off beyond them.</summary>
    private const double RoughThresholdPixels = 12;

    /// <summary>A grown pose with its support, for the caller's checks.</summary>
    public sealed record Seed(CameraPose Pose, List<Correspondence> Support, int NeighbourhoodSupport);

    /// <summary>Grown poses, best neighbourhood support first; stops early when the deadline passes.</summary>
    public static IEnumerable<Seed> Search(IReadOnlyList<Correspondence> tentative, QueryFeatures features, MapIndex index, QueryCamera camera,
        bool[]? allowedSurfaces, double groundZ, LocateDeadline deadline) =>
        Search(tentative, [], features, index, camera, allowedSurfaces, groundZ, deadline);

    /// <summary>
    /// As above, with the roots of the regions' matches (<see cref="RegionalMatcher"/>) judged
    /// together with those of the tentative matches.
    /// </summary>
    public static IEnumerable<Seed> Search(IReadOnlyList<Correspondence> tentative, IReadOnlyList<IReadOnlyList<Correspondence>> regions, QueryFeatures features,
        MapIndex index, QueryCamera camera, bool[]? allowedSurfaces, double groundZ, LocateDeadline deadline)
    {
        // Without samples to grow a root, judging the roots is wasted.
        if (deadline.RansacIterationsLeft == 0) yield break;
        var roots = SupportedRoots(tentative, features, index, camera, groundZ, deadline);
        foreach (var region in regions) roots.AddRange(SupportedRoots(region, features, index, camera, groundZ, deadline, RegionTopMatches, JudgedRegionRoots));
        foreach (var (root, support) in roots.OrderByDescending(r => r.Support.Count).Take(MaxGrown))
        {
            if (deadline.Passed) yield break;
            var refit = PoseRefiner.Refine(root, support, camera);
            var wide = GuidedMatcher.Match(refit, features, index, camera, GrowthRadiusPixels, allowedSurfaces);
            var grown = RansacPoseSolver.Search(wide, camera, SampleThresholdPixels, GrowthSamples, MinGrownInliers, deadline, MinGrownInliers, groundZ: groundZ)
                .LastOrDefault();
            if (grown is null) continue;
            yield return new Seed(grown.Pose, [.. grown.Inliers.Select(i => wide[i])], support.Count);
        }
    }

    /// <summary>The roots of the top triples with their neighbourhood matches, best-supported first (those with too few left out).</summary>
    private static List<(CameraPose Pose, List<Correspondence> Support)> SupportedRoots(IReadOnlyList<Correspondence> tentative, QueryFeatures features,
        MapIndex index, QueryCamera camera, double groundZ, LocateDeadline deadline, int top = TopMatches, int? judged = null)
    {
        int n = Math.Min(top, tentative.Count);
        if (n < 3) return [];
        var candidates = Roots(tentative, n, camera, groundZ, deadline, rank: judged is not null);
        if (judged is { } most)
            candidates = [.. candidates.Where(c => c.Agreeing >= MinRegionAgreeing).OrderByDescending(c => c.Agreeing).Take(most)];

        var neighbourhoods = new List<int>?[n];
        List<int> Around(int i) => neighbourhoods[i] ??= Neighbourhood(index, tentative[i]);
        // A triple has up to four roots, judged on the same map features.
        var triples = new Dictionary<(int, int, int), List<int>>();
        var roots = new List<(CameraPose Pose, List<Correspondence> Support)>();
        foreach (var (pose, a, b, c, _) in candidates)
        {
            if (deadline.Passed) return [];
            if (!triples.TryGetValue((a, b, c), out var among))
                triples[(a, b, c)] = among = [.. Around(a).Concat(Around(b)).Concat(Around(c)).Distinct()];
            var matched = GuidedMatcher.Match(pose, features, index, camera, NeighbourhoodRadiusPixels, null, null, among);
            var support = PoseAcceptance.Inliers(pose, matched, camera);
            if (support.Count >= MinNeighbourhoodSupport) roots.Add((pose, support));
        }
        return [.. roots.OrderByDescending(r => r.Support.Count)];
    }

    /// <summary>
    /// The plausible P3P roots of every triple of the top <paramref name="n"/> matches; with
    /// <paramref name="rank"/>, each with how many of the other matches agree with it roughly.
    /// </summary>
    private static List<(CameraPose Pose, int A, int B, int C, int Agreeing)> Roots(IReadOnlyList<Correspondence> tentative, int n, QueryCamera camera,
        double groundZ, LocateDeadline deadline, bool rank)
    {
        var roots = new List<(CameraPose, int, int, int, int)>();
        Span<double> bearings = stackalloc double[9];
        Span<double> points = stackalloc double[9];
        Span<double> rotations = stackalloc double[36];
        Span<double> translations = stackalloc double[12];
        for (int a = 0; a < n; a++)
        for (int b = a + 1; b < n; b++)
        for (int c = b + 1; c < n; c++)
        {
            if (deadline.Passed) return [];
            Load(tentative[a], camera, 0, bearings, points);
            Load(tentative[b], camera, 1, bearings, points);
            Load(tentative[c], camera, 2, bearings, points);
            int solutions = P3P.Solve(bearings, points, rotations, translations);
            for (int s = 0; s < solutions; s++)
            {
                var r = rotations.Slice(9 * s, 9);
                var t = translations.Slice(3 * s, 3);
                if (!PoseAcceptance.IsRoughlyPlausible(r, t, groundZ)) continue;
                var pose = new CameraPose(r.ToArray(), t.ToArray());
                roots.Add((pose, a, b, c, rank ? Agreeing(pose, tentative, camera, a, b, c) : 0));
            }
        }
        return roots;
    }

    private static int Agreeing(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera, int a, int b, int c)
    {
        int agreeing = 0;
        for (int i = 0; i < matches.Count; i++)
            if (i != a && i != b && i != c && PoseRefiner.ResidualPixels(pose, matches[i], camera) <= RoughThresholdPixels) agreeing++;
        return agreeing;
    }

    /// <summary>The map features near a match's point on its own surface.</summary>
    private static List<int> Neighbourhood(MapIndex index, in Correspondence match)
    {
        var map = index.Map;
        var tiles = index.Tiles;
        var found = new List<int>();
        var (first, last) = tiles.SurfaceTileRanges[map.SurfaceIndices[match.Feature]];
        const double r2 = NeighbourhoodMetres * NeighbourhoodMetres;
        for (int t = first; t < last; t++)
        {
            double dx = tiles.Spheres[4 * t] - match.X, dy = tiles.Spheres[4 * t + 1] - match.Y, dz = tiles.Spheres[4 * t + 2] - match.Z;
            double reach = NeighbourhoodMetres + tiles.Spheres[4 * t + 3];
            if (dx * dx + dy * dy + dz * dz > reach * reach) continue;
            for (int j = tiles.Starts[t]; j < tiles.Starts[t + 1]; j++)
            {
                int f = tiles.Items[j];
                double ex = map.Coordinates[3 * f] - match.X, ey = map.Coordinates[3 * f + 1] - match.Y, ez = map.Coordinates[3 * f + 2] - match.Z;
                if (ex * ex + ey * ey + ez * ez <= r2) found.Add(f);
            }
        }
        return found;
    }

    private static void Load(in Correspondence m, QueryCamera camera, int k, Span<double> bearings, Span<double> points)
    {
        P3P.Bearing(m.U, m.V, camera, bearings.Slice(3 * k, 3));
        points[3 * k] = m.X;
        points[3 * k + 1] = m.Y;
        points[3 * k + 2] = m.Z;
    }
}
