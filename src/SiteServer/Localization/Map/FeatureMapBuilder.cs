using System.Collections.Concurrent;
using OpenCvSharp;
using Site;

namespace SiteServer.Localization.Map;

/// <summary>
/// Builds the map: every surface texture is seen in each of its simulated views (affine squashes
/// of the texture, and perspective views from cameras in the street looking along it), ORB
/// features are detected there and carried back to texture pixels, then to their site points;
/// renders of the whole street from cameras on it add the features that only show where the
/// surfaces meet and overlap. Repeats are dropped. Views are processed in parallel.
/// </summary>
public static class FeatureMapBuilder
{
    /// <summary>About one feature per this many view pixels before deduplication.</summary>
    public const int PixelsPerFeature = 300;

    /// <summary>About the pixels of one perspective view, for ordering the work.</summary>
    private const double PerspectiveCost = 1e6;

    /// <summary>About the pixels of one rendered street view (every pixel traced, then detected), for ordering the work.</summary>
    private const double RenderCost = 3e6;

    /// <summary>Builds the map; once <paramref name="cancellationToken"/> is cancelled no further view is started, and the views under way are waited for.</summary>
    public static FeatureMap Build(IReadOnlyList<SurfaceTexture> sources, StreetRenders? renders = null, int pixelsPerFeature = PixelsPerFeature,
        CancellationToken cancellationToken = default)
    {
        var textures = sources.Select(s => Mat.FromPixelData(s.Texture.Height, s.Texture.Width, MatType.CV_8UC1, s.Texture.Pixels)).ToArray();
        var pyramids = new TexturePyramid?[sources.Count];
        try
        {
            var jobs = new List<(double Cost, Func<List<RawFeature>> Run)>();
            for (int i = 0; i < sources.Count; i++)
            {
                int surface = i;
                foreach (var region in sources[i].Regions(SurfaceFeatureExtractor.TileMargin))
                    foreach (var view in sources[i].Views)
                        jobs.Add(((double)region.CoreWidth * region.CoreHeight * view.ScaleX * view.ScaleY,
                            () => SurfaceFeatureExtractor.Extract(surface, sources[surface], textures[surface], region, view, pixelsPerFeature)));
                if (sources[i].StreetViews is not { Count: > 0 } streetViews) continue;
                var pyramid = pyramids[i] = new TexturePyramid(textures[i], StreetViewpointSynthesizer.MaxLevel + 1);
                foreach (var viewpoint in streetViews)
                    jobs.Add((PerspectiveCost, () => SurfaceFeatureExtractor.Extract(surface, sources[surface], pyramid, viewpoint, pixelsPerFeature)));
            }
            if (renders is not null)
            {
                var indices = sources.Select((s, i) => (s.Surface.Id, i)).ToDictionary(p => p.Id, p => p.i);
                var extractor = new RenderedViewFeatureExtractor(renders.Caster, indices);
                foreach (var pose in renders.Poses)
                    jobs.Add((RenderCost, () => extractor.Extract(pose, renders.Intrinsics)));
            }

            var found = new ConcurrentBag<List<RawFeature>>();
            // Largest jobs first keeps the cores busy to the end.
            Parallel.ForEach(jobs.OrderByDescending(j => j.Cost), new ParallelOptions { CancellationToken = cancellationToken }, job => found.Add(job.Run()));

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
            foreach (var p in pyramids) p?.Dispose();
            foreach (var t in textures) t.Dispose();
        }
    }

    private static FeatureMap Assemble(MapSurface[] surfaces, List<RawFeature> features)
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

/// <summary>Renders of the whole street that the map also learns from: the renderer, its cameras and their intrinsics.</summary>
public sealed record StreetRenders(SiteRayCaster Caster, IReadOnlyList<SiteCameraPose> Poses, CameraIntrinsics Intrinsics)
{
    public static StreetRenders For(SiteTextureSet textures) =>
        new(new SiteRayCaster(textures), StreetCameraPlan.For(textures.Site), StreetCameraPlan.Intrinsics);
}
