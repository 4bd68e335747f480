using System.Net;
using Microsoft.Data.Sqlite;
using SiteServer.Content;
using SiteServer.Hosting;
using SiteServer.Tests.Support;
using SiteServer.TreasureHunt;

namespace SiteServer.Tests.Storage;

/// <summary>
/// A server that stops closes its SQLite files, and only its own: pooled connections on other files of the
/// process (another server, another test) are left open and working.
/// </summary>
public sealed class SqliteFileReleaseTests : IDisposable
{
    private readonly string _serverFolder = Directory.CreateTempSubdirectory("release-server-").FullName;
    private readonly string _neighbourFolder = Directory.CreateTempSubdirectory("release-neighbour-").FullName;

    private string NeighbourPath => Path.Combine(_neighbourFolder, "neighbour.db");

    public void Dispose()
    {
        Directory.Delete(_serverFolder, recursive: true);
        Directory.Delete(_neighbourFolder, recursive: true);
    }

    [Fact]
    public async Task A_stopped_server_holds_no_handle_on_its_database_files_and_leaves_a_neighbours_pool_alone()
    {
        var neighbourConnectionString = new SqliteConnectionStringBuilder { DataSource = NeighbourPath, Pooling = true }.ToString();
        // One connection stays open across the stop; a second, opened while the first is, goes back to the pool.
        await using var inUse = new SqliteConnection(neighbourConnectionString);
        await inUse.OpenAsync();
        await ExecuteAsync(inUse, "CREATE TABLE t (v TEXT); INSERT INTO t VALUES ('kept')");
        await using (var pooled = new SqliteConnection(neighbourConnectionString))
        {
            await pooled.OpenAsync();
            Assert.Equal("kept", await ScalarAsync(pooled, "SELECT v FROM t"));
        }
        // A descriptor each: the idle one in the pool still holds the file.
        Assert.Equal(2, OpenHandles(_neighbourFolder).Count);

        var server = await RunningServer.StartAsync(o =>
        {
            o.DataFolder = _serverFolder;
            o.Modules = [new HealthModule(), new ContentModule(), new TreasureHuntModule(), new EchoModule()];
        }, deleteDataFolder: false);
        try
        {
            // A post and a signed request: both writers have their connections open now.
            using (var posted = await ContentRequests.PostCommentAsync(server, "你好"))
                Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
            using (var request = SignedRequests.Create(HttpMethod.Post, new Uri(server.Host.BaseAddress, "/test/app"), "{}", server.Credentials.App))
            using (var signed = await server.Client.SendAsync(request))
                Assert.Equal(HttpStatusCode.OK, signed.StatusCode);
            // The check sees this server's files while it runs (the comments, the request ids, the treasure hunt).
            var running = OpenHandles(_serverFolder);
            foreach (var file in new[] { "comments.db", "request-ids.db", "treasure-hunt.db" })
                Assert.Contains(Path.Combine(_serverFolder, file), running);
        }
        finally
        {
            await server.DisposeAsync();
        }

        Assert.Empty(OpenHandles(_serverFolder));
        Assert.Equal(2, OpenHandles(_neighbourFolder).Count);
        Assert.Equal("kept", await ScalarAsync(inUse, "SELECT v FROM t"));
        await using (var again = new SqliteConnection(neighbourConnectionString))
        {
            await again.OpenAsync();
            Assert.Equal("kept", await ScalarAsync(again, "SELECT v FROM t"));
        }
        // What the server acknowledged before it stopped is in its file.
        await using var check = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_serverFolder, "comments.db"),
            Pooling = false,
        }.ToString());
        await check.OpenAsync();
        Assert.Equal(1L, await ScalarAsync(check, "SELECT COUNT(*) FROM comments WHERE text = '你好'"));
    }

    [Fact]
    public async Task A_server_that_fails_to_start_holds_no_handle_on_its_database_files()
    {
        await using var first = await RunningServer.StartAsync(o => o.Modules = [new HealthModule()]);

        // The second asks for the first one's port: it has opened its request-id file by the time the bind fails.
        await Assert.ThrowsAnyAsync<IOException>(() => RunningServer.StartAsync(o =>
        {
            o.DataFolder = _serverFolder;
            o.Urls = first.Host.BaseAddress.ToString();
            o.Modules = [new HealthModule(), new ContentModule(), new TreasureHuntModule()];
        }, deleteDataFolder: false));

        Assert.True(File.Exists(Path.Combine(_serverFolder, "request-ids.db")));
        Assert.Empty(OpenHandles(_serverFolder));
    }

    /// <summary>The files under <paramref name="folder"/> this process has open, one entry per descriptor.</summary>
    private static List<string> OpenHandles(string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        var open = new List<string>();
        foreach (var descriptor in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            string? target;
            try
            {
                target = new FileInfo(descriptor).LinkTarget;
            }
            catch (IOException)
            {
                continue; // closed by another thread since the listing
            }
            if (target is not null && target.StartsWith(prefix, StringComparison.Ordinal)) open.Add(target);
        }
        return open;
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<object?> ScalarAsync(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }
}
