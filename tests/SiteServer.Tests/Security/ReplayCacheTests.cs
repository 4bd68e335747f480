/*
 * Checks the in-memory replay cache and the text helpers behind request signing. The cache tests
 * share no state: xUnit builds the class anew for each test, so the clock starts at the same
 * instant, and expiry is reached by advancing it, not by waiting. The two theories call the static
 * signature helpers and compare exact strings.
 */
using SiteServer.Security;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Security;

public sealed class ReplayCacheTests
{
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));

    [Fact]
    public void An_id_is_refused_within_the_window_and_forgotten_after_it()
    {
        var cache = new ReplayCache(10, TimeSpan.FromMinutes(10), _clock);

        Assert.Equal(ReplayCheck.Fresh, cache.TryRegister("a"));
        _clock.Advance(TimeSpan.FromMinutes(9));
        Assert.Equal(ReplayCheck.Replayed, cache.TryRegister("a"));
        // Nine minutes plus one is exactly the window, so the id must be free at its very end, not
        // just past it.
        _clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(ReplayCheck.Fresh, cache.TryRegister("a"));
    }

    [Fact]
    public void Memory_is_bounded_and_a_full_cache_refuses_instead_of_forgetting_early()
    {
        var cache = new ReplayCache(3, TimeSpan.FromMinutes(10), _clock);
        foreach (var id in new[] { "a", "b", "c" }) Assert.Equal(ReplayCheck.Fresh, cache.TryRegister(id));

        Assert.Equal(ReplayCheck.Full, cache.TryRegister("d"));
        // A known id is answered as replayed even while the cache is full.
        Assert.Equal(ReplayCheck.Replayed, cache.TryRegister("a"));
        _clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(ReplayCheck.Fresh, cache.TryRegister("d"));
        // The three expired ids must be gone from memory, not just ignored: only "d" is left.
        Assert.Equal(1, cache.Count);
    }

    /// <summary>
    /// The digest encodes the 32 hex characters as text, which gives 44 Base64 characters; the 16
    /// raw bytes would give 24.
    /// </summary>
    [Theory]
    [InlineData("abc", "OTAwMTUwOTgzY2QyNGZiMGQ2OTYzZjdkMjhlMTdmNzI=")]
    [InlineData("", "ZDQxZDhjZDk4ZjAwYjIwNGU5ODAwOTk4ZWNmODQyN2U=")]
    public void Content_digest_is_Base64_of_the_hex_md5_text(string body, string expected) =>
        Assert.Equal(expected, RequestSignature.ContentDigest(System.Text.Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// A part left out takes its line break with it, and the method match is case-sensitive: "post"
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData("POST", "d", "http://h/p", "POST\nd\nhttp://h/p")]
    [InlineData("post", "d", "http://h/p", "d\nhttp://h/p")]
    [InlineData("GET", "", "http://h/p?q=1", "GET\nhttp://h/p?q=1")]
    [InlineData(null, null, "http://h/p", "http://h/p")]
    public void String_to_sign_leaves_out_unknown_methods_and_empty_digests(string? method, string? digest, string url, string expected) =>
        Assert.Equal(expected, RequestSignature.StringToSign(method, digest, url));
}
