namespace SiteServer.Storage;

/// <summary>
/// The request-id table both stores share. Registering inserts the id, or takes over a row whose
/// window has passed; a live row makes it change nothing, so one changed row means fresh.
/// </summary>
internal static class RequestIdSql
{
    public const string CreateTable = "CREATE TABLE IF NOT EXISTS request_ids (id TEXT PRIMARY KEY, expires_at BIGINT NOT NULL)";

    public const string Index = "CREATE INDEX IF NOT EXISTS request_ids_by_expiry ON request_ids (expires_at)";

    public const string Register =
        "INSERT INTO request_ids (id, expires_at) VALUES (@id, @expires_at) " +
        "ON CONFLICT (id) DO UPDATE SET expires_at = excluded.expires_at WHERE request_ids.expires_at <= @now";

    public const string ForgetExpired = "DELETE FROM request_ids WHERE expires_at <= @now";

    /// <summary>How often expired ids are deleted; they are harmless until then (a live check compares expiry).</summary>
    public static readonly TimeSpan PurgeInterval = TimeSpan.FromMinutes(1);
}

/// <summary>Decides when the next purge of expired ids is due, once among concurrent callers.</summary>
internal sealed class PurgeSchedule(TimeProvider clock)
{
    private long _nextTicks;

    public bool IsDue(out DateTimeOffset now)
    {
        now = clock.GetUtcNow();
        var next = Interlocked.Read(ref _nextTicks);
        return now.UtcTicks >= next
               && Interlocked.CompareExchange(ref _nextTicks, (now + RequestIdSql.PurgeInterval).UtcTicks, next) == next;
    }
}
