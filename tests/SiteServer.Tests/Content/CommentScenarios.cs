/*
 * Holds scenarios for posting comments and reading them back, as static methods that take a
 * running server, so that tests for different stores can run the same steps. They post over HTTP
 * through ContentRequests and check the result in the feed, or directly in the server's
 * ICommentStore. The caller owns the server and disposes of it. Whole feeds and counts are
 * compared, so the feed, text and load scenarios each need a server whose first wall is still
 * empty.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using SiteServer.Storage;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Content;

/// <summary>Posting and feed scenarios run against each store (SQLite and PostgreSQL).</summary>
public static class CommentScenarios
{
    /// <summary>
    /// Takes the store from the running host's own services, so checks can look behind the HTTP
    /// interface.
    /// </summary>
    public static ICommentStore Store(RunningServer server) => server.Host.Services.GetRequiredService<ICommentStore>();

    public static async Task<List<JsonElement>> FeedAsync(RunningServer server, string poiId, int limit = 100)
    {
        using var request = ContentRequests.Get(server, ContentRequests.FeedOf(poiId, limit));
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(JsonValueKind.Array, json.RootElement.ValueKind);
        // Clone detaches each element from the document, which is disposed on return; without it,
        // callers would get an ObjectDisposedException on first use.
        return json.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    public static async Task Feed_holds_the_newest_comments_in_posting_order(RunningServer server)
    {
        string[] colors = ["RED", "ORANGE", "YELLOW", "GREEN", "BLUE", "PURPLE"];
        for (var i = 0; i < 8; i++)
        {
            using var response = await ContentRequests.PostCommentAsync(server, $"comment {i}", colors[i % 6]);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // Whatever its text says, this goes to the same wall: it is the ninth comment there and
        // the newest.
        using (var other = await ContentRequests.PostCommentAsync(server, "elsewhere"))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        var newest = await FeedAsync(server, ContentRequests.Wall1, limit: 3);
        var all = await FeedAsync(server, ContentRequests.Wall1);

        // A limit of 3 keeps the newest three of the nine, still listed oldest first.
        Assert.Equal(["comment 6", "comment 7", "elsewhere"], newest.Select(c => c.GetProperty("comment").GetString()));
        Assert.Equal(9, all.Count);
        Assert.Equal("comment 0", all[0].GetProperty("comment").GetString());
        Assert.Equal("RED", all[0].GetProperty("color").GetString());
        Assert.Equal("TXT", all[0].GetProperty("type").GetString());
        var times = all.Select(c => c.GetProperty("createdTime").GetInt64()).ToList();
        // Comparing the list with its sorted self allows equal times, which quick posts can have.
        Assert.Equal(times.Order(), times);
        Assert.All(times, t => Assert.InRange(t, DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        Assert.Empty(await FeedAsync(server, ContentRequests.Wall2));
    }

    public static async Task Sql_like_and_non_ascii_text_round_trips_unchanged(RunningServer server)
    {
        // The samples cover SQL quoting, characters outside the basic plane, full-width letters
        // that compatibility normalization would change, and format placeholders.
        string[] texts = ["');DROP TABLE x;--", "\" OR 1=1 --", "你好，世界！🙂", "Ünïcödé ｆｕｌｌ", "%s %d {0} $1"];
        foreach (var text in texts)
        {
            using var response = await ContentRequests.PostCommentAsync(server, text);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        var feed = await FeedAsync(server, ContentRequests.Wall1);
        Assert.Equal(texts, feed.Select(c => c.GetProperty("comment").GetString()));
    }

    public static async Task Accepted_comment_answers_its_id_and_time(RunningServer server)
    {
        using var response = await ContentRequests.PostCommentAsync(server, "第一条评论", "GREEN");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var id = json.RootElement.GetProperty("id").GetInt64();
        Assert.True(id > 0);
        // The time is in milliseconds since the Unix epoch; a value in seconds would be far below
        // this bound.
        Assert.True(json.RootElement.GetProperty("createdTime").GetInt64() > 1_600_000_000_000);
        Assert.Contains(id, await Store(server).ExistingIdsAsync(ContentRequests.Wall1));
    }

    /// <summary>
    /// <paramref name="clients"/> concurrent clients post <paramref name="total"/> comments; every
    /// acknowledged id must be in the database afterwards. Returns the comments per second.
    /// </summary>
    public static async Task<double> Load(RunningServer server, int clients, int total)
    {
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<long>();
        // Shared by all clients. It starts at −1 so that the first increment hands out 0. With 4
        // clients and a total of 10, the numbers 0 to 9 are each posted once, and each client
        // stops on its first number from 10 up, leaving the counter at 13.
        var next = -1;
        // As many connections as clients, so that the posts really run in parallel.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = server.Host.BaseAddress };
        var started = System.Diagnostics.Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < total)
            {
                using var request = ContentRequests.PostJson(server, ContentRequests.CommentJson($"c{client}-{n}", "PURPLE", userId: $"u{client}"));
                using var response = await http.SendAsync(request);
                // A refused post is not repeated and its number is spent, so a single refusal
                // makes the count below fall short.
                if (response.StatusCode != HttpStatusCode.OK) continue;
                using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                acknowledged.Add(json.RootElement.GetProperty("id").GetInt64());
            }
        }));
        // Stopped before the checks, so the rate covers the posting alone.
        started.Stop();

        var stored = await Store(server).ExistingIdsAsync(ContentRequests.Wall1);
        Assert.Equal(total, acknowledged.Count);
        Assert.Equal(total, acknowledged.Distinct().Count());
        Assert.All(acknowledged, id => Assert.Contains(id, stored));
        // The exact count also rules out comments stored twice or stored without an
        // acknowledgement.
        Assert.Equal(total, await Store(server).CountAsync(ContentRequests.Wall1));
        return total / started.Elapsed.TotalSeconds;
    }
}
