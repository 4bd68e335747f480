using System.Data.Common;

namespace SiteServer.Storage;

/// <summary>Binding and reading of comment rows, the same for both providers.</summary>
internal static class CommentParameters
{
    public static void Bind(DbCommand command, NewComment comment)
    {
        Add(command, "@screen_id", comment.ScreenId);
        Add(command, "@screen_name", comment.ScreenName);
        Add(command, "@type", comment.Type);
        Add(command, "@text", comment.Text);
        Add(command, "@color", comment.Color);
        Add(command, "@user_id", comment.UserId);
        Add(command, "@device_id", comment.DeviceId);
        Add(command, "@phone_model", comment.PhoneModel);
        Add(command, "@created_time", comment.CreatedTime);
    }

    public static async Task<IReadOnlyList<StoredComment>> ReadAllAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var comments = new List<StoredComment>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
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
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
