using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace SiteServer.Moderation;

/// <summary>
/// Issues random, expiring access tokens. Only a SHA-256 of each token is kept, so the table
/// holds nothing a reader could present. Expired tokens are dropped as new ones are issued,
/// and the table is capped.
/// </summary>
public sealed class AccessTokenIssuer(TimeSpan lifetime, TimeProvider clock, int capacity = 100_000)
{
    private readonly ConcurrentDictionary<string, DateTimeOffset> _expiryByHash = new(StringComparer.Ordinal);

    public TimeSpan Lifetime => lifetime;

    /// <summary>A new token, or null when the table is full of unexpired tokens.</summary>
    public string? Issue()
    {
        var now = clock.GetUtcNow();
        if (_expiryByHash.Count >= capacity) ForgetExpired(now);
        if (_expiryByHash.Count >= capacity) return null;
        var token = "24." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        _expiryByHash[Hash(token)] = now + lifetime;
        return token;
    }

    public bool IsValid(string? token) =>
        !string.IsNullOrEmpty(token)
        && _expiryByHash.TryGetValue(Hash(token), out var expiry)
        && clock.GetUtcNow() < expiry;

    private void ForgetExpired(DateTimeOffset now)
    {
        foreach (var (hash, expiry) in _expiryByHash)
            if (expiry <= now) _expiryByHash.TryRemove(hash, out _);
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
