/*
 * Tests a three-instance cluster in one long scenario: comments posted through the balancer reach
 * each instance, a used request id is refused everywhere, and killing an instance under load loses
 * no acknowledged comment. The phases share one cluster and one database, and their order matters:
 * the first compares whole feeds and needs a database without other posts, and the last one kills
 * an instance. ClusterClient sends the requests, EventuallyAsync polls where instances need time
 * to catch up, and the two query helpers read the database directly as the reference.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Npgsql;
using Site;
using SiteServer.Tests.Support;
using Xunit.Abstractions;

namespace SiteServer.Tests.Cluster;

/// <summary>
/// Three standalone instances on one PostgreSQL database behind HAProxy, started by
/// scripts/cluster.sh: what one instance accepts, all of them know.
/// </summary>
public sealed class ClusterTests(ITestOutputHelper output)
{
    /// <summary>
    /// The feed that is read back; the comparisons hold only while ContentRequests.CommentJson
    /// posts to this same wall by default.
    /// </summary>
    private const string Wall = ContentRequests.Wall1;

    [ClusterFact]
    public async Task Three_instances_behind_the_balancer_share_comments_and_request_ids_and_lose_nothing_when_one_is_killed()
    {
        var credentials = TestCredentials.Create();
        var database = await PostgresFactAttribute.CreateDatabaseAsync();
        await using var cluster = await ClusterProcess.StartAsync(credentials, database, instances: 3);
        // The 64 connections exceed the 50 load clients, so none of them queues for one. The
        // one-second lifetime makes the client keep opening new connections to the balancer
        // instead of staying on old ones.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, PooledConnectionLifetime = TimeSpan.FromSeconds(1) });
        var client = new ClusterClient(http, credentials);

        // Posted through the balancer, each comment is in every instance's feed, after the wall's
        // opening comments (stored once, though three instances started on the empty database).
        var posted = SiteDefinition.LoadDefault().OpeningCommentsOf(Wall).Select(c => c.Text).ToList();
        // Each post is awaited before the next, which fixes the order that the feeds are compared
        // with.
        for (var i = 0; i < 12; i++)
        {
            var text = "via balancer " + i;
            Assert.NotNull(await client.PostAsync(cluster.Balancer, text));
            posted.Add(text);
        }
        // Polling waits for the right number of comments only; the assertion then compares texts
        // and order. A feed that never fills up is returned as last read and shows up as a
        // difference.
        foreach (var instance in cluster.Instances)
            Assert.Equal(posted, await EventuallyAsync(() => client.FeedAsync(instance), feed => feed.Count == posted.Count));

        // A request id used on one instance is refused by every other one, and through the balancer.
        var requestId = Guid.NewGuid().ToString();
        Assert.Equal((HttpStatusCode.OK, ""), await client.SignedCheckAsync(cluster.Instances[0], requestId));
        var replayed = (HttpStatusCode.Unauthorized, "Request-Uuid already used");
        Assert.Equal(replayed, await client.SignedCheckAsync(cluster.Instances[1], requestId));
        Assert.Equal(replayed, await client.SignedCheckAsync(cluster.Instances[2], requestId));
        // Whichever instance the balancer picks, the answer has to be the same refusal.
        Assert.Equal(replayed, await client.SignedCheckAsync(cluster.Balancer, requestId));
        // A fresh id passes by the same route, which shows that the refusal before it was due to
        // the id and not to the balancer altering the signed request.
        Assert.Equal((HttpStatusCode.OK, ""), await client.SignedCheckAsync(cluster.Balancer, Guid.NewGuid().ToString()));

        // 50 clients post through the balancer while one instance is killed outright.
        var acknowledged = new ConcurrentBag<long>();
        var afterKill = 0;
        var failures = 0;
        // Written by the test and read by the client tasks, so both sides go through Volatile.
        var killed = false;
        using var stop = new CancellationTokenSource();
        var clients = Enumerable.Range(0, 50).Select(c => Task.Run(async () =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                // The client number and the turn make each text unique, so that a text alone
                // identifies the newest comment later on.
                var id = await client.PostAsync(cluster.Balancer, $"load {c}-{n}");
                // Covers a refusal as well as a broken connection. The client goes on with a new
                // text and does not retry the old one.
                if (id is null) { Interlocked.Increment(ref failures); continue; }
                acknowledged.Add(id.Value);
                // Counts answers that arrive after the flag is set, so a post already under way at
                // the kill can be among them.
                if (Volatile.Read(ref killed)) Interlocked.Increment(ref afterKill);
            }
        })).ToList();
        await Task.Delay(TimeSpan.FromSeconds(2));
        // Index 1 is the second instance. Kill ends the process at once, giving it no chance to
        // finish requests or shut down in order.
        Process.GetProcessById(cluster.InstancePid(1)).Kill();
        Volatile.Write(ref killed, true);
        await Task.Delay(TimeSpan.FromSeconds(4));
        await stop.CancelAsync();
        // Once all the clients have ended, no post is in flight, so the database can be read as
        // final.
        await Task.WhenAll(clients);

        var stored = await StoredIdsAsync(database);
        output.WriteLine($"{acknowledged.Count} acknowledged ({afterKill} after the kill), {failures} refused or cut off, {stored.Count} stored");
        Assert.True(afterKill > 100, $"the balancer served only {afterKill} posts after the kill");
        // Checked in one direction only: a comment may be stored although its answer was cut off,
        // but an acknowledged one must not be missing.
        Assert.All(acknowledged, id => Assert.Contains(id, stored));
        // The survivors' feeds agree with the database.
        var newestText = await NewestText(database);
        // By now there are more than 100 comments, so a full feed has exactly 100 entries. They
        // run from oldest to newest, which puts the newest text last.
        var newest = await EventuallyAsync(() => client.FeedAsync(cluster.Instances[2]),
            feed => feed.Count == 100 && feed[^1] == newestText);
        Assert.Equal(newestText, newest[^1]);
        Assert.Equal(newest, await client.FeedAsync(cluster.Instances[0]));
        // .NET stack trace lines begin this way, so the first instance must not have logged an
        // exception with its trace.
        Assert.DoesNotContain("   at ", cluster.InstanceLog(0));
    }

    private static async Task<HashSet<long>> StoredIdsAsync(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT id FROM comments", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var ids = new HashSet<long>();
        while (await reader.ReadAsync()) ids.Add(reader.GetInt64(0));
        return ids;
    }

    /// <summary>
    /// Newest means the highest id, not the latest time. It is useful only after posting has
    /// stopped.
    /// </summary>
    private static async Task<string> NewestText(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT text FROM comments ORDER BY id DESC LIMIT 1", connection);
        return (string)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>Change notices travel asynchronously: asks again for a few seconds before the test fails.</summary>
    private static async Task<List<string>> EventuallyAsync(Func<Task<List<string>>> read, Func<List<string>, bool> done)
    {
        var value = await read();
        // Up to 100 further reads with 50 ms between them, so it gives up after 5 s plus the time
        // of the requests. It returns the last value either way and leaves the verdict to the
        // caller's assertion.
        for (var i = 0; i < 100 && !done(value); i++)
        {
            await Task.Delay(50);
            value = await read();
        }
        return value;
    }

    /// <summary>The module's requests, addressed to the balancer or to one instance.</summary>
    private sealed class ClusterClient(HttpClient http, SiteServer.Security.SiteCredentials credentials)
    {
        /// <summary>
        /// Returns the id the server gave the comment, or null if it was not acknowledged.
        /// </summary>
        public async Task<long?> PostAsync(Uri server, string text)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, ContentRequests.Post))
            {
                Headers = { Authorization = RunningServer.Basic(credentials.Content) },
                Content = new StringContent(ContentRequests.CommentJson(text), System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("TenantId", credentials.TenantId);
            try
            {
                // SendAsync buffers the whole body by default, so a connection lost midway through
                // the answer also ends in the catch below.
                using var response = await http.SendAsync(request);
                if (response.StatusCode != HttpStatusCode.OK) return null;
                using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                return json.RootElement.GetProperty("id").GetInt64();
            }
            catch (HttpRequestException)
            {
                return null; // cut off with the killed instance: not acknowledged
            }
        }

        public async Task<List<string>> FeedAsync(Uri server)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, ContentRequests.FeedOf(Wall)))
            {
                Headers = { Authorization = RunningServer.Basic(credentials.Content) },
            };
            request.Headers.Add("TenantId", credentials.TenantId);
            using var response = await http.SendAsync(request);
            // A status other than 200 fails the test at once, even while EventuallyAsync is
            // polling.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return json.RootElement.EnumerateArray().Select(c => c.GetProperty("comment").GetString()!).ToList();
        }

        /// <summary>The status and, for a refusal, its reason.</summary>
        public async Task<(HttpStatusCode, string)> SignedCheckAsync(Uri server, string requestId)
        {
            // A new request is built and signed on each call, so between two calls with the same
            // requestId the id is what repeats.
            using var request = SignedRequests.Create(HttpMethod.Get, new Uri(server, "/api/device-support/v1/check?phoneModel=P40"),
                null, credentials.App, requestId: requestId);
            using var response = await http.SendAsync(request);
            if (response.IsSuccessStatusCode) return (response.StatusCode, "");
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return (response.StatusCode, json.RootElement.GetProperty("error").GetString()!);
        }
    }
}
