/*
 * Runs SqliteGroupCommit against a real database file in a temporary folder. xUnit builds a new
 * instance for each test, so InitializeAsync creates an empty table in a folder of its own and
 * DisposeAsync removes it. The tests send writes through Insert, or straight through ExecuteAsync,
 * and judge them by the returned ids, the exceptions and the rows read back.
 */
using Microsoft.Data.Sqlite;
using SiteServer.Storage;

namespace SiteServer.Tests.Storage;

/// <summary>The shared SQLite writer: concurrent writes share commits, fail alone, and are on disk when acknowledged.</summary>
public sealed class SqliteGroupCommitTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("group-commit-").FullName;
    private string Path => System.IO.Path.Combine(_folder, "t.db");
    /// <summary>
    /// Without pooling, disposing a connection closes its file instead of parking the handle in a
    /// pool that outlives the folder.
    /// </summary>
    private string ConnectionString => new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString();

    public async Task InitializeAsync()
    {
        await using var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // The UNIQUE name lets a test provoke a failing insert; AUTOINCREMENT gives every stored
        // row a different id.
        command.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE t (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE)";
        await command.ExecuteNonQueryAsync();
    }

    public Task DisposeAsync()
    {
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// RETURNING id makes the insert yield a value, which scalar: true hands back as the task's
    /// result.
    /// </summary>
    private static Task<long> Insert(SqliteGroupCommit writer, string name) =>
        writer.ExecuteAsync("INSERT INTO t (name) VALUES (@name) RETURNING id", c => c.Parameters.AddWithValue("@name", name), scalar: true);

    [Fact]
    public async Task Concurrent_writes_all_commit_with_their_own_ids_and_a_conflict_fails_alone()
    {
        var ids = new List<Task<long>>();
        Task<long> duplicate;
        await using (var writer = new SqliteGroupCommit(ConnectionString))
        {
            ids.AddRange(Enumerable.Range(0, 1000).Select(i => Task.Run(() => Insert(writer, "n" + i))));
            await Task.WhenAll(ids);
            // "n5" is already committed, so this insert must break the UNIQUE rule. It is not
            // awaited yet: the ten inserts behind it are queued while it may still be pending, and
            // must succeed even if they share its batch.
            duplicate = Insert(writer, "n5");
            ids.AddRange(Enumerable.Range(1000, 10).Select(i => Insert(writer, "n" + i)));
            var failure = await Assert.ThrowsAsync<SqliteException>(() => duplicate);
            // 19 is SQLITE_CONSTRAINT, so a failure of another kind, such as a locked file, does
            // not pass.
            Assert.Equal(19, failure.SqliteErrorCode);
            await Task.WhenAll(ids);
        }

        // Read back on a connection of its own after the writer is gone: acknowledged means stored.
        await using var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM t";
        var stored = new HashSet<long>();
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync()) stored.Add(reader.GetInt64(0));
        var acknowledged = ids.Select(t => t.Result).ToList();
        // 1000 + 10 inserts succeeded; fewer distinct ids would mean that a caller got another's
        // result.
        Assert.Equal(1010, acknowledged.Distinct().Count());
        // Equality works both ways: no acknowledged row is missing, and no row is stored that
        // nobody was told about.
        Assert.True(stored.SetEquals(acknowledged));
    }

    [Fact]
    public async Task A_write_the_file_refuses_fails_and_the_writer_goes_on()
    {
        await using var writer = new SqliteGroupCommit(ConnectionString);
        // The table does not exist, so the statement itself fails; the insert below shows that the
        // same writer still works.
        var missing = writer.ExecuteAsync("INSERT INTO nowhere VALUES (1)", _ => { }, scalar: false);
        await Assert.ThrowsAsync<SqliteException>(() => missing);
        Assert.True(await Insert(writer, "after") > 0);
    }
}
