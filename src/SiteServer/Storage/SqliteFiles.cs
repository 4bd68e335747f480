using Microsoft.Data.Sqlite;

namespace SiteServer.Storage;

/// <summary>How the stores open their SQLite files.</summary>
internal static class SqliteFiles
{
    public static string ConnectionString(string databasePath) => new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>Runs statements in order on a connection of their own (schema set-up).</summary>
    public static async Task ExecuteAsync(string databasePath, IEnumerable<string> statements, CancellationToken cancellationToken)
    {
        await using var connection = new SqliteConnection(ConnectionString(databasePath));
        await connection.OpenAsync(cancellationToken);
        foreach (var sql in statements)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }
}
