namespace SiteServer.Storage;

/// <summary>A comment to store; the store assigns its id.</summary>
public sealed record NewComment(
    string ScreenId, string ScreenName, string Type, string Text, string Color, string UserId,
    string DeviceId, string PhoneModel, long CreatedTime);

public sealed record StoredComment(long Id, string ScreenId, string Type, string Text, string Color, string UserId, long CreatedTime);

/// <summary>
/// The comments of every wall. Implementations use parameterized SQL only; an acknowledged
/// <see cref="AddAsync"/> is committed durably before it returns.
/// </summary>
public interface ICommentStore : IAsyncDisposable
{
    /// <summary>Creates the schema when it is missing.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    Task<long> AddAsync(NewComment comment, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores a wall's opening comments the first time it is asked for that wall, and only when the
    /// wall has no comments yet; later calls (a restart, another instance) store nothing.
    /// Returns how many it stored.
    /// </summary>
    Task<int> AddOpeningCommentsAsync(string screenId, IReadOnlyList<NewComment> comments, CancellationToken cancellationToken = default);

    /// <summary>The newest <paramref name="limit"/> comments of a wall, oldest first.</summary>
    Task<IReadOnlyList<StoredComment>> GetNewestAsync(string screenId, int limit, CancellationToken cancellationToken = default);

    Task<long> CountAsync(string screenId, CancellationToken cancellationToken = default);

    /// <summary>Whether a comment with this id exists (load tests check every acknowledged id).</summary>
    Task<IReadOnlySet<long>> ExistingIdsAsync(string screenId, CancellationToken cancellationToken = default);
}
