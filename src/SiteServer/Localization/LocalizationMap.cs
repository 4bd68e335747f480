using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Site;
using SiteServer.Localization.Map;
using SiteServer.Localization.Matching;

namespace SiteServer.Localization;

/// <summary>How the map of a running server came about.</summary>
public sealed record MapInfo(int Features, int Surfaces, bool FromCache, TimeSpan Elapsed, string CacheFile, long CacheBytes);

/// <summary>
/// The localizer of one site, made once: the map is loaded from the cache folder when a file
/// for this site definition is there, otherwise built from the site's textures and saved.
/// Started in the background when the server starts; requests wait for it.
/// </summary>
public sealed class LocalizationMap
{
    private readonly Lazy<Task<(VisualLocalizer Localizer, MapInfo Info)>> _ready;

    public LocalizationMap(SiteDefinition site, string cacheFolder, ILogger<LocalizationMap> log)
    {
        _ready = new(() => Task.Run(() => Prepare(site, new FeatureMapCache(cacheFolder), log)));
    }

    /// <summary>Starts preparing the map if it has not started yet.</summary>
    public void Start() => _ = _ready.Value;

    public async Task<VisualLocalizer> GetLocalizerAsync() => (await _ready.Value).Localizer;

    public async Task<MapInfo> GetInfoAsync() => (await _ready.Value).Info;

    private static (VisualLocalizer, MapInfo) Prepare(SiteDefinition site, FeatureMapCache cache, ILogger log)
    {
        var clock = Stopwatch.StartNew();
        string hash = site.ContentHash();
        var map = cache.TryLoad(hash);
        bool fromCache = map is not null;
        if (map is null)
        {
            map = FeatureMapBuilder.Build(SiteMapSources.From(new SiteTextureSet(site).Prepare()));
            try
            {
                cache.Save(hash, map);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Serving matters more than caching: the next start simply builds again.
                log.LogWarning("Localization map not cached: {Reason}", e.Message);
            }
        }
        var localizer = new VisualLocalizer(new MapIndex(map), site.Geo);
        var path = cache.PathFor(hash);
        var info = new MapInfo(map.Count, map.Surfaces.Count, fromCache, clock.Elapsed, path,
            File.Exists(path) ? new FileInfo(path).Length : 0);
        log.LogInformation("Localization map {Source}: {Features} features on {Surfaces} surfaces in {Seconds:0.0} s",
            fromCache ? "loaded" : "built", info.Features, info.Surfaces, info.Elapsed.TotalSeconds);
        return (localizer, info);
    }
}
