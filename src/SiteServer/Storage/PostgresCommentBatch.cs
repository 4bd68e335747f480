using Npgsql;
using NpgsqlTypes;

namespace SiteServer.Storage;

/// <summary>
/// Stores a batch of comments in one statement: the rows go in as arrays (one parse, one plan,
/// one round trip however many there are), each row's id is drawn first and answered by its
/// position in the batch, and one change notice per wall of the batch is sent when it commits.
/// The statement commits or fails as a whole, so a failed batch stores none of its comments.
/// </summary>
public static class PostgresCommentBatch
{
    private const string Columns = "screen_id, screen_name, type, text, color, user_id, device_id, phone_model, created_time";

    // The ids are drawn in the input CTE (evaluated once), so each one is tied to its row's
    // position by construction rather than by the order RETURNING happens to give.
    private const string Sql =
        "WITH input AS (" +
        "SELECT nextval(pg_get_serial_sequence('comments', 'id')) AS id, u.* FROM unnest(" +
        "@screen_id::text[], @screen_name::text[], @type::text[], @text::text[], @color::text[], " +
        "@user_id::text[], @device_id::text[], @phone_model::text[], @created_time::bigint[]) " +
        "WITH ORDINALITY AS u(" + Columns + ", position)), " +
        "inserted AS (INSERT INTO comments (id, " + Columns + ") OVERRIDING SYSTEM VALUE " +
        "SELECT id, " + Columns + " FROM input ORDER BY position RETURNING id) " +
        "SELECT input.id, notices.sent FROM input, " +
        "(SELECT count(pg_notify('" + CommentSql.ChangeChannel + "', wall)) AS sent FROM unnest(@walls::text[]) AS wall) AS notices " +
        "ORDER BY input.position";

    /// <summary>
    /// Inserts <paramref name="comments"/> and answers their ids in the same order, once the
    /// statement has committed (outside a transaction it commits on its own; inside one, with it).
    /// </summary>
    public static async Task<long[]> InsertAsync(NpgsqlConnection connection, IReadOnlyList<NewComment> comments,
        CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfZero(comments.Count);
        await using var command = new NpgsqlCommand(Sql, connection);
        Add(command, "screen_id", comments, c => c.ScreenId);
        Add(command, "screen_name", comments, c => c.ScreenName);
        Add(command, "type", comments, c => c.Type);
        Add(command, "text", comments, c => c.Text);
        Add(command, "color", comments, c => c.Color);
        Add(command, "user_id", comments, c => c.UserId);
        Add(command, "device_id", comments, c => c.DeviceId);
        Add(command, "phone_model", comments, c => c.PhoneModel);
        command.Parameters.Add(new NpgsqlParameter<long[]>("created_time", NpgsqlDbType.Array | NpgsqlDbType.Bigint)
        {
            TypedValue = comments.Select(c => c.CreatedTime).ToArray(),
        });
        command.Parameters.Add(new NpgsqlParameter<string[]>("walls", NpgsqlDbType.Array | NpgsqlDbType.Text)
        {
            TypedValue = comments.Select(c => c.ScreenId).Distinct(StringComparer.Ordinal).ToArray(),
        });
        // Kept on the physical connection: later batches on it skip parsing and planning.
        await command.PrepareAsync(cancellationToken);

        var ids = new long[comments.Count];
        var read = 0;
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                if (read == ids.Length) throw new InvalidOperationException("The insert answered more ids than comments.");
                ids[read++] = reader.GetInt64(0);
            }
            // Reading to the end takes in the commit's outcome too: a failed commit throws here,
            // before any id is answered.
            while (await reader.NextResultAsync(cancellationToken)) { }
        }
        if (read != ids.Length) throw new InvalidOperationException($"The insert answered {read} ids for {ids.Length} comments.");
        return ids;
    }

    private static void Add(NpgsqlCommand command, string name, IReadOnlyList<NewComment> comments, Func<NewComment, string> value) =>
        command.Parameters.Add(new NpgsqlParameter<string[]>(name, NpgsqlDbType.Array | NpgsqlDbType.Text)
        {
            TypedValue = comments.Select(value).ToArray(),
        });
}
