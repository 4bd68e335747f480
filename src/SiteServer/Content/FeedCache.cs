using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using SiteServer.Hosting;

namespace SiteServer.Content;

/// <summary>A feed answer ready to send: its JSON bytes and their entity tag.</summary>
public sealed record CachedFeed(byte[] Json, string ETag);

/// <summary>
/// The feed answers of this server, kept in memory per wall and limit until a post to the wall
/// (here, or on another server through the store's change notices) invalidates them. Each wall
/// has a version that every invalidation raises; an answer read while a post committed carries
/// the older version and is not served again. While the change notices are down the cache is
/// bypassed, since a post elsewhere would go unnoticed.
/// </summary>
public sealed class FeedCache
{
    private readonly ConcurrentDictionary<string, WallFeeds> _walls = new(StringComparer.Ordinal);
    private volatile bool _enabled;

    /// <param name="enabled">False until the change notices are known to arrive (shared databases).</param>
    public FeedCache(bool enabled = true) => _enabled = enabled;

    public bool Enabled => _enabled;

    public async Task<CachedFeed> GetAsync(string wall, int limit, Func<Task<IReadOnlyList<CommentRecord>>> read)
    {
        if (!_enabled) return Build(await read());
        var feeds = _walls.GetOrAdd(wall, _ => new WallFeeds());
        var version = Volatile.Read(ref feeds.Version);
        if (feeds.ByLimit.TryGetValue(limit, out var cached) && cached.Version == version) return cached.Feed;
        var feed = Build(await read());
        // Stored under the version seen before reading: a post in between leaves it stale-marked.
        feeds.ByLimit[limit] = (version, feed);
        return feed;
    }

    public void Invalidate(string wall)
    {
        if (_walls.TryGetValue(wall, out var feeds)) Interlocked.Increment(ref feeds.Version);
    }

    /// <summary>Forgets every answer and stops or resumes caching (change notices lost or back).</summary>
    public void Reset(bool enabled)
    {
        _enabled = false;
        foreach (var feeds in _walls.Values) Interlocked.Increment(ref feeds.Version);
        _enabled = enabled;
    }

    private static CachedFeed Build(IReadOnlyList<CommentRecord> comments)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(comments, SiteJson.Options);
        // From the content only, so every server gives the same feed the same tag.
        var tag = "\"" + Convert.ToBase64String(SHA256.HashData(json), 0, 16).TrimEnd('=').Replace('+', '-').Replace('/', '_') + "\"";
        return new CachedFeed(json, tag);
    }

    private sealed class WallFeeds
    {
        public long Version;
        public readonly ConcurrentDictionary<int, (long Version, CachedFeed Feed)> ByLimit = new();
    }
}
