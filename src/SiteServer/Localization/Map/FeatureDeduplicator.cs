/*
 * Thins raw features so that near-copies on one surface leave the most precise one. Deduplicate
 * treats each surface apart, takes its features from lowest to highest uncertainty and asks
 * HasTwin whether one already kept agrees in position, footprint and descriptor. Survivors enter a
 * grid of square cells, so the search visits nearby cells instead of the whole list.
 */
using System.Numerics;

namespace SiteServer.Localization.Map;

/// <summary>
/// Drops features that repeat a more precise one: the same spot of the same surface (within the
/// newcomer's own position uncertainty) with a nearly equal descriptor adds nothing to matching.
/// </summary>
public static class FeatureDeduplicator
{
    public const int SimilarDescriptorBits = 40;
    private const double Cell = 0.05;
    private const double MaxSearchRadius = 0.15;

    public static List<RawFeature> Deduplicate(IEnumerable<RawFeature> features)
    {
        var kept = new List<RawFeature>();
        foreach (var group in features.GroupBy(f => f.Surface))
        {
            var grid = new Dictionary<(int, int), List<RawFeature>>();
            foreach (var feature in group.OrderBy(f => f.Uncertainty))
            {
                // The radius grows with the newcomer's uncertainty up to the cap: 0.04 m gives
                // 0.06 m, but 0.2 m gives 0.15 m, not 0.3 m.
                double radius = Math.Min(1.5 * feature.Uncertainty, MaxSearchRadius);
                if (HasTwin(grid, feature, radius)) continue;
                var key = CellOf(feature.Along, feature.Down);
                if (!grid.TryGetValue(key, out var list)) grid[key] = list = [];
                list.Add(feature);
                kept.Add(feature);
            }
        }
        return kept;
    }

    private static bool HasTwin(Dictionary<(int, int), List<RawFeature>> grid, RawFeature feature, double radius)
    {
        var (cx, cy) = CellOf(feature.Along, feature.Down);
        // Rounded up so the block of cells covers the whole radius: 0.06 m over 0.05 m cells gives
        // 2, so 5 × 5 cells are searched.
        int reach = (int)Math.Ceiling(radius / Cell);
        for (int dy = -reach; dy <= reach; dy++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                if (!grid.TryGetValue((cx + dx, cy + dy), out var list)) continue;
                foreach (var other in list)
                {
                    double ea = other.Along - feature.Along, ed = other.Down - feature.Down;
                    if (ea * ea + ed * ed > radius * radius) continue;
                    double ratio = feature.Footprint / other.Footprint;
                    if (ratio > 1.5 || ratio < 1 / 1.5) continue;
                    if (Hamming(other.Descriptor, feature.Descriptor) <= SimilarDescriptorBits) return true;
                }
            }
        return false;
    }

    private static (int, int) CellOf(double along, double down) => ((int)Math.Floor(along / Cell), (int)Math.Floor(down / Cell));

    /// <summary>
    /// Counts differing bits eight bytes at a time, so the length of a must be a multiple of 8 and
    /// b at least as long; otherwise the conversion throws.
    /// </summary>
    public static int Hamming(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        int bits = 0;
        for (int i = 0; i < a.Length; i += 8)
            bits += BitOperations.PopCount(BitConverter.ToUInt64(a[i..]) ^ BitConverter.ToUInt64(b[i..]));
        return bits;
    }
}
