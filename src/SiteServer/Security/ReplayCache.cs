namespace SiteServer.Security;

/// <summary>
/// Remembers request ids in this process only, for a fixed window so a signed request cannot be
/// sent twice (servers use the durable stores of Storage; this one serves tests). Memory is
/// bounded: at most <c>capacity</c> ids are held; when that many unexpired ids exist, new ones
/// are refused rather than forgetting one early (which would reopen the replay window).
/// </summary>
public sealed class ReplayCache(int capacity, TimeSpan window, TimeProvider clock) : IRequestIdStore
{
    public Task InitializeAsync(CancellationToken cancellationToken = default) => Task.CompletedTask;

    public Task<ReplayCheck> TryRegisterAsync(string requestId, CancellationToken cancellationToken = default) =>
        Task.FromResult(TryRegister(requestId));

    private readonly Dictionary<string, DateTimeOffset> _expiryById = new(StringComparer.Ordinal);
    private readonly Queue<(string Id, DateTimeOffset Expiry)> _byAge = new();
    private readonly Lock _gate = new();

    public int Count { get { lock (_gate) return _expiryById.Count; } }

    public ReplayCheck TryRegister(string requestId)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            ForgetExpired(now);
            if (_expiryById.ContainsKey(requestId)) return ReplayCheck.Replayed;
            if (_expiryById.Count >= capacity) return ReplayCheck.Full;
            var expiry = now + window;
            _expiryById[requestId] = expiry;
            _byAge.Enqueue((requestId, expiry));
            return ReplayCheck.Fresh;
        }
    }

    private void ForgetExpired(DateTimeOffset now)
    {
        while (_byAge.TryPeek(out var oldest) && oldest.Expiry <= now)
        {
            _byAge.Dequeue();
            _expiryById.Remove(oldest.Id);
        }
    }
}
