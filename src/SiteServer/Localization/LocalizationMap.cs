using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Site;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Map;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Pose;

namespace SiteServer.Localization;

/// <summary>How the map of a running server came about.</summary>
public sealed record MapInfo(int Features, int Surfaces, bool FromCache, TimeSpan Elapsed, string CacheFile, long CacheBytes);

/// <summary>
/// The localizer of one site, made once: the map is loaded from the cache folder when a file
/// for this site definition is there, otherwise built from the site's textures and saved.
/// Started in the background when the server starts; requests wait for it.
/// Servers in one process that serve the same site from the same cache folder share one prepared
/// localizer: the map is immutable and large (hundreds of MB with its index), so each further
/// server must not hold a copy of its own.
/// </summary>
public sealed class LocalizationMap
{
    private static readonly ConcurrentDictionary<(string SiteHash, string CacheFolder), Lazy<Task<(VisualLocalizer Localizer, MapInfo Info)>>> s_prepared = new();

    private readonly Lazy<Task<(VisualLocalizer Localizer, MapInfo Info)>> _ready;

    public LocalizationMap(SiteDefinition site, string cacheFolder, ILogger<LocalizationMap> log)
    {
        var key = (site.ContentHash(), Path.GetFullPath(cacheFolder));
        Lazy<Task<(VisualLocalizer, MapInfo)>> Fresh() => new(() => Task.Run(() => Prepare(site, new FeatureMapCache(cacheFolder), log)));
        var shared = s_prepared.GetOrAdd(key, _ => Fresh());
        // A preparation that failed is not shared on: this server tries again.
        if (shared.IsValueCreated && shared.Value.IsFaulted)
        {
            var retry = Fresh();
            shared = s_prepared.TryUpdate(key, retry, shared) ? retry : s_prepared[key];
        }
        _ready = shared;
    }

    /// <summary>What one request of this server may spend on locating.</summary>
    public LocateBudget Budget { get; init; } = LocateBudget.Default;

    /// <summary>The clock the budget is measured on: the request thread's CPU time.</summary>
    public TimeProvider Clock { get; init; } = ThreadCpuClock.Instance;

    /// <summary>A fresh deadline for one request.</summary>
    public LocateDeadline StartDeadline() => new(Budget, Clock);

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
        SiteTextureSet? textures = null;
        if (map is null)
        {
            textures = new SiteTextureSet(site).Prepare();
            map = FeatureMapBuilder.Build(SiteMapSources.From(textures), StreetRenders.For(textures));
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
        // The localizer draws the site's model to settle poses its matches leave open.
        var caster = new SiteRayCaster(textures ?? new SiteTextureSet(site));
        var drawnViews = new RenderedViewComparison(caster);
        var localizer = new VisualLocalizer(new MapIndex(map), site.Geo, drawnViews);
        var path = cache.PathFor(hash);
        var info = new MapInfo(map.Count, map.Surfaces.Count, fromCache, clock.Elapsed, path,
            File.Exists(path) ? new FileInfo(path).Length : 0);
        if (log.IsEnabled(LogLevel.Information))
            log.LogInformation("Localization map {Source}: {Features} features on {Surfaces} surfaces in {Seconds:0.0} s",
                fromCache ? "loaded" : "built", info.Features, info.Surfaces, info.Elapsed.TotalSeconds);
        var warming = Stopwatch.StartNew();
        bool warmed = LocalizerWarmUp.Run(localizer, caster);
        if (log.IsEnabled(LogLevel.Information))
            log.LogInformation("Localizer warmed up in {Milliseconds:0} ms (its view {Result})", warming.Elapsed.TotalMilliseconds, warmed ? "located" : "not located");
        var drawing = Stopwatch.StartNew();
        _ = drawnViews.PrepareAsync().ContinueWith(done =>
        {
            if (done.IsFaulted) log.LogError(done.Exception, "The site's textures for drawn views could not be built; refused poses stay refused");
            else if (log.IsEnabled(LogLevel.Information)) log.LogInformation("Drawn views ready in {Seconds:0.0} s", drawing.Elapsed.TotalSeconds);
        }, TaskScheduler.Default);
        return (localizer, info);
    }
}
