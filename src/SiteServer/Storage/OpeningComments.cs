using System.Data.Common;

namespace SiteServer.Storage;

/// <summary>
/// Stores a wall's opening comments once. A row in <c>opening_walls</c> records that a wall's
/// comments were begun; the comments go in with that row, in one transaction, and only when the
/// wall has none yet, so a restart, a second instance or a database that already holds visitors'
/// comments never gets them (again). The primary key makes racing instances agree on one winner.
/// </summary>
internal static class OpeningComments
{
    public const string CreateTable = "CREATE TABLE IF NOT EXISTS opening_walls (screen_id TEXT PRIMARY KEY)";

    private const string Claim = "INSERT INTO opening_walls (screen_id) VALUES (@screen_id) ON CONFLICT DO NOTHING";

    /// <summary>Runs inside <paramref name="transaction"/>; the caller commits. Returns how many comments it stored.</summary>
    public static async Task<int> AddAsync(DbConnection connection, DbTransaction transaction, string screenId,
        IReadOnlyList<NewComment> comments, CancellationToken cancellationToken)
    {
        if (comments.Any(c => c.ScreenId != screenId))
            throw new ArgumentException($"every opening comment must belong to wall '{screenId}'", nameof(comments));
        await using (var claim = Command(connection, transaction, Claim))
        {
            AddParameter(claim, "@screen_id", screenId);
            if (await claim.ExecuteNonQueryAsync(cancellationToken) == 0) return 0;
        }
        await using (var count = Command(connection, transaction, CommentSql.Count))
        {
            AddParameter(count, "@screen_id", screenId);
            if (Convert.ToInt64(await count.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture) > 0) return 0;
        }
        foreach (var comment in comments)
        {
            await using var insert = Command(connection, transaction, CommentSql.Insert);
            CommentParameters.Bind(insert, comment);
            await insert.ExecuteNonQueryAsync(cancellationToken);
        }
        return comments.Count;
    }

    private static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
