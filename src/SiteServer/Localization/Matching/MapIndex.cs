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
        Tiles = new MapTiles(map, SurfaceRanges, TileMetres);
    }

    /// <summary>Side of the square patches of a surface whose features are culled together in guided matching, metres.</summary>
    public const double TileMetres = 2;

    public FeatureMap Map { get; }

    /// <summary>Patches of each surface: their features (indices into the map) and bounding spheres.</summary>
    public MapTiles Tiles { get; }
    public PackedDescriptors Descriptors { get; }
    public HammingLshIndex Lsh { get; }

    /// <summary>Features [Start, End) of each surface.</summary>
    public (int Start, int End)[] SurfaceRanges { get; }
}

/// <summary>
/// The features of each surface grouped by square patch, each patch with a bounding sphere, so a
/// pose's view can skip whole patches it cannot see.
/// </summary>
public sealed class MapTiles
{
    public MapTiles(FeatureMap map, (int Start, int End)[] surfaceRanges, double tileMetres)
    {
        var items = new List<int>(map.Count);
        var starts = new List<int>();
        var spheres = new List<float>();
        SurfaceTileRanges = new (int Start, int End)[surfaceRanges.Length];
        for (int s = 0; s < surfaceRanges.Length; s++)
        {
            var surface = map.Surfaces[s];
            var (start, end) = surfaceRanges[s];
            int columns = Math.Max(1, (int)Math.Ceiling(surface.Width / tileMetres));
            int rows = Math.Max(1, (int)Math.Ceiling(surface.Height / tileMetres));
            var byTile = new List<int>?[columns * rows];
            for (int i = start; i < end; i++)
            {
                var d = map.Point(i) - surface.Origin;
                int c = Math.Clamp((int)(Site.SiteVector.Dot(d, surface.Right) / tileMetres), 0, columns - 1);
                int r = Math.Clamp((int)(Site.SiteVector.Dot(d, surface.Up) / tileMetres), 0, rows - 1);
                (byTile[r * columns + c] ??= []).Add(i);
            }
            int first = starts.Count;
            foreach (var tile in byTile)
            {
                if (tile is null) continue;
                double cx = 0, cy = 0, cz = 0;
                foreach (int i in tile) { var p = map.Point(i); cx += p.X; cy += p.Y; cz += p.Z; }
                cx /= tile.Count; cy /= tile.Count; cz /= tile.Count;
                double radius = 0;
                foreach (int i in tile)
                {
                    var p = map.Point(i);
                    radius = Math.Max(radius, Math.Sqrt((p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy) + (p.Z - cz) * (p.Z - cz)));
                }
                starts.Add(items.Count);
                items.AddRange(tile);
                spheres.AddRange([(float)cx, (float)cy, (float)cz, (float)radius + 1e-3f]);
            }
            SurfaceTileRanges[s] = (first, starts.Count);
        }
        starts.Add(items.Count);
        Items = items.ToArray();
        Starts = starts.ToArray();
        Spheres = spheres.ToArray();
    }

    /// <summary>Tiles [Start, End) of each surface.</summary>
    public (int Start, int End)[] SurfaceTileRanges { get; }

    /// <summary>Features of tile t: Items[Starts[t] .. Starts[t + 1]).</summary>
    public int[] Items { get; }

    public int[] Starts { get; }

    /// <summary>Centre x, y, z and radius of each tile's bounding sphere.</summary>
    public float[] Spheres { get; }
}
