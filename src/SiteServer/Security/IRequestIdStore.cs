namespace SiteServer.Security;

public enum ReplayCheck { Fresh, Replayed, Full }

/// <summary>
/// Remembers the request ids of signed requests for the replay window. Registering is atomic
/// (insert if absent), so of two requests with one id, on any number of servers sharing the
/// store, exactly one is fresh.
/// </summary>
public interface IRequestIdStore
{
    Task InitializeAsync(CancellationToken cancellationToken = default);

    Task<ReplayCheck> TryRegisterAsync(string requestId, CancellationToken cancellationToken = default);
}
