using SiteServer.Localization.Map;

namespace SiteServer.Localization.Matching;

/// <summary>The map with what querying it needs: packed descriptors, the hash index and per-surface feature ranges.</summary>
public sealed class MapIndex
{
    public const int Tables = 24;
    public const int KeyBits = 20;
    public const int MaxBucket = 32;

    public MapIndex(FeatureMap map, int tables = Tables, int keyBits = KeyBits, int maxBucket = MaxBucket)
    {
        Map = map;
        Descriptors = new PackedDescriptors(map.Descriptors);
        Lsh = new HammingLshIndex(Descriptors, tables, keyBits, seed: 7, maxBucket);
        SurfaceRanges = new (int Start, int End)[map.Surfaces.Count];
        for (int s = 0; s < SurfaceRanges.Length; s++) SurfaceRanges[s] = (0, 0);
        int i = 0;
        while (i < map.Count)
        {
            int s = map.SurfaceIndices[i], start = i;
            while (i < map.Count && map.SurfaceIndices[i] == s) i++;
            if (SurfaceRanges[s] != (0, 0)) throw new ArgumentException("Map features must be grouped by surface.", nameof(map));
            SurfaceRanges[s] = (start, i);
        }
    }

    public FeatureMap Map { get; }
    public PackedDescriptors Descriptors { get; }
    public HammingLshIndex Lsh { get; }

    /// <summary>Features [Start, End) of each surface.</summary>
    public (int Start, int End)[] SurfaceRanges { get; }
}
