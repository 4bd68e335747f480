namespace SiteServer.Storage;

/// <summary>The statements both stores share; values are always bound as parameters.</summary>
internal static class CommentSql
{
    public const string Insert =
        "INSERT INTO comments (screen_id, screen_name, type, text, color, user_id, device_id, phone_model, created_time) " +
        "VALUES (@screen_id, @screen_name, @type, @text, @color, @user_id, @device_id, @phone_model, @created_time) RETURNING id";

    /// <summary>Channel of the change notices: the id of a wall whose comments changed, sent when that commits.</summary>
    public const string ChangeChannel = "commentwall_feed";

    public const string Newest =
        "SELECT id, screen_id, type, text, color, user_id, created_time FROM " +
        "(SELECT * FROM comments WHERE screen_id = @screen_id ORDER BY id DESC LIMIT @limit) AS newest ORDER BY id";

    public const string Count = "SELECT COUNT(*) FROM comments WHERE screen_id = @screen_id";

    public const string Ids = "SELECT id FROM comments WHERE screen_id = @screen_id";

    public const string Index = "CREATE INDEX IF NOT EXISTS comments_by_screen ON comments (screen_id, id)";

    public static string CreateTable(string idColumn) =>
        "CREATE TABLE IF NOT EXISTS comments (" +
        $"id {idColumn}, screen_id TEXT NOT NULL, screen_name TEXT NOT NULL, type TEXT NOT NULL, " +
        "text TEXT NOT NULL, color TEXT NOT NULL, user_id TEXT NOT NULL, device_id TEXT NOT NULL, " +
        "phone_model TEXT NOT NULL, created_time BIGINT NOT NULL)";
}
