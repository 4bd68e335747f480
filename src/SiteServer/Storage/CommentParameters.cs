/*
 * Moves comment data between objects and ADO.NET commands through the abstract Db types, so one
 * implementation serves both stores. Bind fills a command from Values before it runs; the two
 * readers execute a command whose text and parameters the caller has already set. Names and column
 * positions here must stay in step with CommentSql.
 */
using System.Data.Common;

namespace SiteServer.Storage;

/// <summary>Binding and reading of comment rows, the same for both providers.</summary>
internal static class CommentParameters
{
    /// <summary>
    /// Appends without clearing, so binding the same command twice would leave duplicate
    /// parameters.
    /// </summary>
    public static void Bind(DbCommand command, NewComment comment)
    {
        foreach (var (name, value) in Values(comment)) Add(command, name, value);
    }

    /// <summary>The parameters of <see cref="CommentSql.Insert"/>, by name.</summary>
    public static IEnumerable<(string Name, object Value)> Values(NewComment comment) =>
    [
        ("@screen_id", comment.ScreenId), ("@screen_name", comment.ScreenName), ("@type", comment.Type),
        ("@text", comment.Text), ("@color", comment.Color), ("@user_id", comment.UserId),
        ("@device_id", comment.DeviceId), ("@phone_model", comment.PhoneModel), ("@created_time", comment.CreatedTime),
    ];

    public static async Task<IReadOnlyList<StoredComment>> ReadAllAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var comments = new List<StoredComment>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            // Read by position, in the select order of CommentSql.Newest: id, screen_id, type,
            // text, color, user_id, created_time. Reordering that list breaks this; the columns
            // are NOT NULL, so no null check is needed.
            comments.Add(new StoredComment(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetInt64(6)));
        }
        return comments;
    }

    public static async Task<IReadOnlySet<long>> ReadIdsAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var ids = new HashSet<long>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken)) ids.Add(reader.GetInt64(0));
        return ids;
    }

    private static void Add(DbCommand command, string name, object value)
    {
        // The command creates its own provider's parameter type.
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
