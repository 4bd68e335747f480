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

    /// <summary>
    /// Closes the pooled connections of one file, so a store that is done with it holds no handle on it.
    /// Pools are kept per connection string: those of other files (other servers in the process) stay as they are.
    /// A connection still open is closed when it is returned instead of going back to the pool.
    /// </summary>
    public static void ReleasePool(string connectionString)
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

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
