using SiteServer.Hosting;
using SiteServer.Security;

namespace SiteServer.Storage;

/// <summary>The request-id store of the configured database: PostgreSQL when set, else a SQLite file in the data folder.</summary>
public static class RequestIdStores
{
    public const string SqliteFileName = "request-ids.db";

    public static IRequestIdStore Create(SiteServerOptions options) => string.IsNullOrWhiteSpace(options.ContentDatabase)
        ? new SqliteRequestIdStore(Path.Combine(options.DataFolder, SqliteFileName), SignedRequestVerifier.ReplayWindow, options.Clock)
        : new PostgresRequestIdStore(options.ContentDatabase, SignedRequestVerifier.ReplayWindow, options.Clock);
}
