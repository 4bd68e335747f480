using System.Collections.Concurrent;
using OpenCvSharp;

namespace SiteServer.Localization.Map;

/// <summary>
/// Builds the map: every surface texture is seen in each of its simulated views, ORB features
/// are detected there and carried back to texture pixels, then to their site points; repeats are
/// dropped. Views are processed in parallel.
/// </summary>
public static class FeatureMapBuilder
{
    /// <summary>About one feature per this many view pixels before deduplication.</summary>
    public const int PixelsPerFeature = 300;

    public static FeatureMap Build(IReadOnlyList<SurfaceTexture> sources, int pixelsPerFeature = PixelsPerFeature)
    {
        var textures = sources.Select(s => Mat.FromPixelData(s.Texture.Height, s.Texture.Width, MatType.CV_8UC1, s.Texture.Pixels)).ToArray();
        try
        {
            var jobs = new List<(int Surface, TextureRegion Region, SimulatedView View)>();
            for (int i = 0; i < sources.Count; i++)
                foreach (var region in sources[i].Regions(SurfaceFeatureExtractor.TileMargin))
                    foreach (var view in sources[i].Views)
                        jobs.Add((i, region, view));

            var found = new ConcurrentBag<List<RawFeature>>();
            // Largest jobs first keeps the cores busy to the end.
            Parallel.ForEach(jobs.OrderByDescending(j => (long)j.Region.CoreWidth * j.Region.CoreHeight * j.View.ScaleX * j.View.ScaleY),
                job => found.Add(SurfaceFeatureExtractor.Extract(job.Surface, sources[job.Surface], textures[job.Surface],
                    job.Region, job.View, pixelsPerFeature)));

            // A fixed order makes the map, and so the cache file, the same on every build.
            var all = found.SelectMany(f => f)
                .OrderBy(f => f.Surface).ThenBy(f => f.Down).ThenBy(f => f.Along).ThenBy(f => f.Uncertainty)
                .ThenBy(f => f.Footprint)
                .ThenBy(f => BitConverter.ToUInt64(f.Descriptor)).ThenBy(f => BitConverter.ToUInt64(f.Descriptor, 8));
            var kept = FeatureDeduplicator.Deduplicate(all);
            return Assemble(sources.Select(s => s.Surface).ToArray(), kept);
        }
        finally
        {
            foreach (var t in textures) t.Dispose();
        }
    }

    private static FeatureMap Assemble(IReadOnlyList<MapSurface> surfaces, List<RawFeature> features)
    {
        int n = features.Count;
        var coordinates = new float[3 * n];
        var footprints = new float[n];
        var surfaceIndices = new int[n];
        var descriptors = new byte[n * FeatureMap.DescriptorBytes];
        for (int i = 0; i < n; i++)
        {
            var f = features[i];
            var p = surfaces[f.Surface].PointAt(f.Along, f.Down);
            coordinates[3 * i] = (float)p.X;
            coordinates[3 * i + 1] = (float)p.Y;
            coordinates[3 * i + 2] = (float)p.Z;
            footprints[i] = (float)f.Footprint;
            surfaceIndices[i] = f.Surface;
            f.Descriptor.CopyTo(descriptors, i * FeatureMap.DescriptorBytes);
        }
        return new FeatureMap(surfaces, coordinates, footprints, surfaceIndices, descriptors);
    }
}
