/*
 * Checks batched inserts against a real PostgreSQL server, first by calling the batch directly and
 * then through the group writer that gathers concurrent posts into batches. Each test gets its own
 * database, laid out by the comment store before the test opens its own data source on it. Results
 * are judged by reading the table back and comparing texts by id, so a mix-up of ids shows as a
 * wrong text.
 */
using Npgsql;
using SiteServer.Storage;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Storage;

/// <summary>
/// Batched comment inserts into PostgreSQL: each comment gets its own id in the order given, one
/// change notice per wall of the batch, and a batch that fails stores nothing (a fresh database per test).
/// </summary>
public sealed class PostgresCommentBatchTests : IAsyncLifetime
{
    private string _database = "";
    private NpgsqlDataSource _dataSource = null!;

    public async Task InitializeAsync()
    {
        // Without a server the fields keep their initial values, which is why DisposeAsync checks
        // for null.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable))) return;
        _database = await PostgresFactAttribute.CreateDatabaseAsync();
        // This store is only needed to create the tables and is closed again before the tests
        // connect.
        await using (var store = new PostgresCommentStore(_database)) await store.InitializeAsync();
        _dataSource = NpgsqlDataSource.Create(_database);
    }

    public async Task DisposeAsync()
    {
        if (_dataSource is not null) await _dataSource.DisposeAsync();
    }

    /// <summary>
    /// Only wall and text vary between comments; the tests tell rows apart by their text, so it
    /// should be unique within a test.
    /// </summary>
    private static NewComment Comment(string wall, string text) => new(wall, "Wall " + wall, "TXT", text, "BLUE", "u", "d", "m", 1_700_000_000_000);

    private async Task<Dictionary<long, string>> StoredTextsAsync()
    {
        await using var command = _dataSource.CreateCommand("SELECT id, text FROM comments");
        var texts = new Dictionary<long, string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) texts[reader.GetInt64(0)] = reader.GetString(1);
        return texts;
    }

    [PostgresFact]
    public async Task Each_comment_gets_its_own_id_in_batch_order_and_each_wall_one_notice()
    {
        // Listening first: notices come in commit order, so the marker sent after the batch
        // arrives after every notice of the batch, and nothing beyond is waited for.
        await using var listener = await _dataSource.OpenConnectionAsync();
        var notices = new List<string>();
        // Npgsql raises this event while it reads from the listening connection, as in WaitAsync
        // below.
        listener.Notification += (_, notice) => notices.Add(notice.Payload);
        await using (var listen = new NpgsqlCommand("LISTEN " + PostgresChangeNotices.Channel, listener)) await listen.ExecuteNonQueryAsync();

        // Seven comments on three walls, interleaved: "a" four times, "b" twice, "c" once. A
        // notice per comment would give seven, a notice per run of equal walls six; three are
        // expected.
        string[] walls = ["a", "a", "b", "a", "c", "b", "a"];
        var batch = walls.Select((wall, i) => Comment(wall, $"comment {i} on {wall}")).ToList();
        long[] ids;
        await using (var connection = await _dataSource.OpenConnectionAsync())
            ids = await PostgresCommentBatch.InsertAsync(connection, batch);

        Assert.Equal(batch.Count, ids.Length);
        // Equal to their sorted selves means ascending, and with the distinct check below,
        // strictly so.
        Assert.Equal(ids.Order(), ids);
        Assert.Equal(ids.Length, ids.Distinct().Count());
        var stored = await StoredTextsAsync();
        // Ties each id to its comment: the text stored under the id at position i must be that of
        // comment i.
        Assert.Equal(batch.Select(c => c.Text), ids.Select(id => stored[id]));

        await using (var connection = await _dataSource.OpenConnectionAsync())
        await using (var marker = new NpgsqlCommand($"SELECT pg_notify('{PostgresChangeNotices.Channel}', 'end of test')", connection))
            await marker.ExecuteNonQueryAsync();
        // Turns a marker that never arrives into a failure after 30 seconds instead of a hang.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!notices.Contains("end of test")) await listener.WaitAsync(timeout.Token);
        // Sorted before comparing, so the order of notices within the batch is left open, while a
        // missing or surplus one still fails.
        Assert.Equal(["a", "b", "c", "end of test"], notices.Order(StringComparer.Ordinal).ToArray());
    }

    [PostgresFact]
    public async Task A_failing_batch_stores_none_of_its_comments_and_the_connection_stays_usable()
    {
        // PostgreSQL text cannot hold NUL: the fourth row fails the whole statement.
        var batch = new[] { Comment("a", "one"), Comment("b", "two"), Comment("a", "three"), Comment("a", "bad\0"), Comment("c", "five") };
        // Both inserts use this one connection on purpose: a failed transaction left open on it
        // would make the second insert fail too.
        await using var connection = await _dataSource.OpenConnectionAsync();
        await Assert.ThrowsAsync<PostgresException>(() => PostgresCommentBatch.InsertAsync(connection, batch));
        Assert.Empty(await StoredTextsAsync());

        var ids = await PostgresCommentBatch.InsertAsync(connection, [Comment("a", "after")]);
        Assert.Equal("after", (await StoredTextsAsync())[ids.Single()]);
    }

    [PostgresFact]
    public async Task Concurrent_posts_through_the_writers_each_answer_the_id_of_their_own_comment()
    {
        var posted = new List<(string Text, Task<long> Id)>();
        Task<long> bad;
        await using (var inserts = new PostgresGroupInsert(_dataSource))
        {
            // Started on pool threads so that posts arrive at the writer concurrently and in no
            // fixed order.
            posted.AddRange(Enumerable.Range(0, 2000).Select(i =>
            {
                var text = "post " + i;
                return (text, Task.Run(() => inserts.AddAsync(Comment("w" + i % 3, text), CancellationToken.None)));
            }));
            bad = inserts.AddAsync(Comment("w0", "bad\0"), CancellationToken.None);
            // Called directly after the bad post without awaiting, so that some of these are
            // likely to share its batch.
            posted.AddRange(Enumerable.Range(2000, 50).Select(i => ("post " + i, inserts.AddAsync(Comment("w1", "post " + i), CancellationToken.None))));
            await Assert.ThrowsAsync<PostgresException>(() => bad);
            // Waits for every post to finish, failed or not: the continuation completes normally
            // even if its post failed. The results below can then be read without blocking.
            await Task.WhenAll(posted.Select(p => p.Id).Where(t => t != bad).Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
        }

        // The bad post fails its whole batch, whichever posts shared it: those failed too and are
        // not stored; every acknowledged post is stored under the id it was answered.
        var stored = await StoredTextsAsync();
        var acknowledged = posted.Where(p => p.Id.IsCompletedSuccessfully).ToList();
        // A task wraps its failure in an AggregateException, so the real one is the inner
        // exception.
        Assert.All(posted.Where(p => !p.Id.IsCompletedSuccessfully), p => Assert.IsType<PostgresException>(p.Id.Exception!.InnerException));
        // One bad post spoils one batch, so at most MaxBatch of the 2050 posts may be lost.
        Assert.InRange(acknowledged.Count, posted.Count - PostgresGroupInsert.MaxBatch, posted.Count);
        Assert.Equal(acknowledged.Count, stored.Count);
        // Every text is different, so two posts answered with the same id would fail here.
        Assert.All(acknowledged, p => Assert.Equal(p.Text, stored[p.Id.Result]));
    }
}
