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
/// server must not hold a copy of its own. A preparation still under way when the last server
/// sharing it stops is cancelled and waited for: the build and the warm-up run native code on
/// pool threads, which must not be left running while the process exits.
/// </summary>
public sealed class LocalizationMap
{
    private static readonly ConcurrentDictionary<(string SiteHash, string CacheFolder), SharedPreparation> s_prepared = new();

    private readonly (string SiteHash, string CacheFolder) _key;
    private readonly ILogger _log;
    private readonly SharedPreparation _shared;
    private int _stopped;

    public LocalizationMap(SiteDefinition site, string cacheFolder, ILogger<LocalizationMap> log)
    {
        _key = (site.ContentHash(), Path.GetFullPath(cacheFolder));
        _log = log;
        SharedPreparation Fresh() => new(stopping => Prepare(site, new FeatureMapCache(cacheFolder), log, stopping));
        while (true)
        {
            var shared = s_prepared.GetOrAdd(_key, _ => Fresh());
            if (shared.TryJoin())
            {
                _shared = shared;
                return;
            }
            // A preparation that failed or was cancelled is not shared on: this server tries again.
            s_prepared.TryUpdate(_key, Fresh(), shared);
        }
    }

    /// <summary>What one request of this server may spend on locating.</summary>
    public LocateBudget Budget { get; init; } = LocateBudget.Default;

    /// <summary>The clock the budget is measured on: the request thread's CPU time.</summary>
    public TimeProvider Clock { get; init; } = ThreadCpuClock.Instance;

    /// <summary>A fresh deadline for one request.</summary>
    public LocateDeadline StartDeadline() => new(Budget, Clock);

    /// <summary>Starts preparing the map if it has not started yet.</summary>
    public void Start() => _ = _shared.Ready.Value;

    public async Task<VisualLocalizer> GetLocalizerAsync() => (await _shared.Ready.Value).Localizer;

    public async Task<MapInfo> GetInfoAsync() => (await _shared.Ready.Value).Info;

    /// <summary>
    /// This server no longer needs the map. When no other server shares a preparation still under
    /// way, it is cancelled, and this waits (until <paramref name="cancellationToken"/> gives up)
    /// for its work in progress to end. A finished map stays for servers started later.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1 || !_shared.Leave()) return;
        s_prepared.TryRemove(new KeyValuePair<(string, string), SharedPreparation>(_key, _shared));
        if (_shared.Ready.IsValueCreated)
        {
            try
            {
                await _shared.Ready.Value.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException || _shared.Ready.Value.IsFaulted)
            {
                // Cancelled as asked, or failed: either way nothing of it runs on.
            }
            // Given up on before it ended, the work still holds its token.
            if (!_shared.Ready.Value.IsCompleted) return;
            if (_shared.Ready.Value.IsCanceled) _log.LogInformation("Localization map preparation cancelled: the server stopped before it was ready");
        }
        _shared.Dispose();
    }

    /// <summary>One preparation and the servers that share it; cancelled when the last of them stops before it has finished.</summary>
    private sealed class SharedPreparation : IDisposable
    {
        private readonly CancellationTokenSource _stopping = new();
        private readonly object _gate = new();
        private int _users;

        public SharedPreparation(Func<CancellationToken, (VisualLocalizer Localizer, MapInfo Info)> prepare) =>
            Ready = new Lazy<Task<(VisualLocalizer Localizer, MapInfo Info)>>(() => Task.Run(() => prepare(_stopping.Token), _stopping.Token));

        public Lazy<Task<(VisualLocalizer Localizer, MapInfo Info)>> Ready { get; }

        private bool Finished => Ready.IsValueCreated && Ready.Value.IsCompletedSuccessfully;

        /// <summary>False when this preparation can no longer be shared: it failed, or was cancelled.</summary>
        public bool TryJoin()
        {
            lock (_gate)
            {
                if (_stopping.IsCancellationRequested || (Ready.IsValueCreated && (Ready.Value.IsFaulted || Ready.Value.IsCanceled))) return false;
                _users++;
                return true;
            }
        }

        /// <summary>True when the last user left before the preparation finished, which is then cancelled.</summary>
        public bool Leave()
        {
            lock (_gate)
            {
                if (--_users > 0 || Finished) return false;
                _stopping.Cancel();
                return true;
            }
        }

        public void Dispose() => _stopping.Dispose();
    }

    private static (VisualLocalizer, MapInfo) Prepare(SiteDefinition site, FeatureMapCache cache, ILogger log, CancellationToken stopping)
    {
        var clock = Stopwatch.StartNew();
        string hash = site.ContentHash();
        var map = cache.TryLoad(hash);
        bool fromCache = map is not null;
        SiteTextureSet? textures = null;
        if (map is null)
        {
            stopping.ThrowIfCancellationRequested();
            textures = new SiteTextureSet(site).Prepare();
            map = FeatureMapBuilder.Build(SiteMapSources.From(textures), StreetRenders.For(textures), cancellationToken: stopping);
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
        stopping.ThrowIfCancellationRequested();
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
        bool warmed = LocalizerWarmUp.Run(localizer, caster, stopping);
        if (log.IsEnabled(LogLevel.Information))
            log.LogInformation("Localizer warmed up in {Milliseconds:0} ms (its view {Result})", warming.Elapsed.TotalMilliseconds, warmed ? "located" : "not located");
        stopping.ThrowIfCancellationRequested();
        var drawing = Stopwatch.StartNew();
        _ = drawnViews.PrepareAsync().ContinueWith(done =>
        {
            if (done.IsFaulted) log.LogError(done.Exception, "The site's textures for drawn views could not be built; refused poses stay refused");
            else if (log.IsEnabled(LogLevel.Information)) log.LogInformation("Drawn views ready in {Seconds:0.0} s", drawing.Elapsed.TotalSeconds);
        }, TaskScheduler.Default);
        return (localizer, info);
    }
}
