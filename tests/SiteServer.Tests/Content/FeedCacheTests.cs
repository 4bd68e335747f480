/*
 * Checks over HTTP that a wall's feed stays correct when the server answers it from memory: a
 * matching entity tag gets 304, and a new post changes both tag and answer. Each test that sends
 * requests starts servers of its own, so comment counts and tags begin from a known state. The
 * PostgreSQL tests run two servers over one database, post through one and read through the other.
 * They first wait for the reading server's cache to report itself enabled, because only then does
 * a read exercise the cached path.
 */
using System.Net;
using System.Net.Http.Headers;
using SiteServer.Content;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Content;

/// <summary>The feed answered from memory: entity tags, 304, and invalidation by posts here and on other servers.</summary>
public sealed class FeedCacheTests
{
    /// <summary>
    /// The caller owns the response and must dispose it. With no tag given, the request is
    /// unconditional and asks for the full answer.
    /// </summary>
    private static async Task<HttpResponseMessage> GetFeedAsync(RunningServer server, string? ifNoneMatch = null, int limit = 100)
    {
        using var request = ContentRequests.Get(server, ContentRequests.FeedOf(ContentRequests.Wall1, limit));
        // Added without validation so that lists, weak tags and "*" reach the server exactly as
        // the test wrote them.
        if (ifNoneMatch is not null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        return await server.Client.SendAsync(request);
    }

    private static async Task PostAsync(RunningServer server, string text)
    {
        // Checked here so that a refused post fails at once, not later as a puzzling count or an
        // unchanged tag.
        using var response = await ContentRequests.PostCommentAsync(server, text);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_current_tag_gets_304_and_a_post_changes_the_tag()
    {
        await using var server = await RunningServer.StartAsync();
        await PostAsync(server, "first");

        using var first = await GetFeedAsync(server);
        var tag = first.Headers.ETag!.Tag;
        using var again = await GetFeedAsync(server, tag);
        // The current tag stands second in the list and carries the weak prefix W/, so a 304 needs
        // both list parsing and a comparison that ignores weakness.
        using var listed = await GetFeedAsync(server, $"\"other\", W/{tag}");
        using var star = await GetFeedAsync(server, "*");
        // Posted only after the three conditional reads, so the same tag is tried on both sides of
        // the change.
        await PostAsync(server, "second");
        using var afterPost = await GetFeedAsync(server, tag);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("no-cache", first.Headers.CacheControl!.ToString());
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        // The 304 has to repeat the tag, so the client can go on using it.
        Assert.Equal(tag, again.Headers.ETag!.Tag);
        Assert.Equal(HttpStatusCode.NotModified, listed.StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, star.StatusCode);
        Assert.Equal(HttpStatusCode.OK, afterPost.StatusCode);
        Assert.NotEqual(tag, afterPost.Headers.ETag!.Tag);
        Assert.Contains("second", await afterPost.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Limits_are_cached_apart_and_every_one_sees_a_post()
    {
        await using var server = await RunningServer.StartAsync();
        await PostAsync(server, "a");
        await PostAsync(server, "b");

        // These two reads put answers for limits 1 and 5 in place before "c" is posted. If the
        // post refreshed only one of them, the other would still show the old comments below.
        Assert.Single(await CommentScenarios.FeedAsync(server, ContentRequests.Wall1, limit: 1));
        Assert.Equal(2, (await CommentScenarios.FeedAsync(server, ContentRequests.Wall1, limit: 5)).Count);
        await PostAsync(server, "c");

        Assert.Equal("c", (await CommentScenarios.FeedAsync(server, ContentRequests.Wall1, limit: 1)).Single().GetProperty("comment").GetString());
        Assert.Equal(3, (await CommentScenarios.FeedAsync(server, ContentRequests.Wall1, limit: 5)).Count);
        // Limits above the cap are one answer with the capped one.
        using var capped = await GetFeedAsync(server, limit: 100);
        // A limit of 1000 is cut to 100, so both requests must carry the same tag.
        using var over = await GetFeedAsync(server, limit: 1000);
        Assert.Equal(capped.Headers.ETag, over.Headers.ETag);
    }

    [Fact]
    public async Task Readers_racing_posts_never_keep_a_stale_answer()
    {
        await using var server = await RunningServer.StartAsync();
        using var stop = new CancellationTokenSource();
        // Four readers keep refilling the cache while 40 posts go in. The danger is a read that
        // starts before a post and stores its older result after that post has invalidated the
        // cache.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) (await GetFeedAsync(server, limit: 100)).Dispose();
        })).ToList();
        for (var i = 0; i < 40; i++) await PostAsync(server, "p" + i);
        // Readers stop only after the last post, so the race covers all 40. Awaiting them also
        // brings any exception from a reader into the test.
        await stop.CancelAsync();
        await Task.WhenAll(readers);

        // With no more posts to come, a stale entry would not be refreshed and would show here as
        // fewer than 40 comments.
        Assert.Equal(40, (await CommentScenarios.FeedAsync(server, ContentRequests.Wall1)).Count);
    }

    /// <summary>
    /// Tags are compared whole: "ab" does not match "a". A W/ prefix and spaces around the comma
    /// are ignored, "*" matches, and an empty header matches nothing.
    /// </summary>
    [Theory]
    [InlineData("", "\"a\"", false)]
    [InlineData("\"a\"", "\"a\"", true)]
    [InlineData("W/\"a\"", "\"a\"", true)]
    [InlineData("\"b\" , \"a\"", "\"a\"", true)]
    [InlineData("\"ab\"", "\"a\"", false)]
    [InlineData("*", "\"a\"", true)]
    public void If_none_match_lists_are_read_by_tag(string header, string etag, bool expected) =>
        Assert.Equal(expected, FeedEndpoint.Matches(header, etag));

    [PostgresFact]
    public async Task A_post_on_one_server_shows_in_the_cached_feed_of_another()
    {
        var database = await PostgresFactAttribute.CreateDatabaseAsync();
        var credentials = TestCredentials.Create();
        await using var a = await RunningServer.StartAsync(o => { o.ContentDatabase = database; o.Credentials = credentials; });
        await using var b = await RunningServer.StartAsync(o => { o.ContentDatabase = database; o.Credentials = credentials; });
        await WaitUntilCachingAsync(a);
        await WaitUntilCachingAsync(b);

        await PostAsync(a, "one");
        Assert.Single(await CommentScenarios.FeedAsync(b, ContentRequests.Wall1));
        // Keeps the tag of the one-comment answer, to be offered again once the second post is
        // visible.
        using var cached = await GetFeedAsync(b);
        await PostAsync(a, "two");

        // The notice travels asynchronously; it arrives within moments.
        for (var i = 0; i < 100 && (await CommentScenarios.FeedAsync(b, ContentRequests.Wall1)).Count < 2; i++) await Task.Delay(20);
        // The loop gives up after 100 tries with 20 ms pauses, about two seconds plus request
        // time, without failing. This assertion is what reports a notice that did not arrive.
        Assert.Equal(2, (await CommentScenarios.FeedAsync(b, ContentRequests.Wall1)).Count);
        // The old tag must now bring a full answer; a 304 would leave the client with the
        // one-comment feed.
        using var revalidated = await GetFeedAsync(b, cached.Headers.ETag!.Tag);
        Assert.Equal(HttpStatusCode.OK, revalidated.StatusCode);
    }

    [PostgresFact]
    public async Task A_lost_notice_connection_leaves_no_stale_feed_and_caching_comes_back()
    {
        var database = await PostgresFactAttribute.CreateDatabaseAsync();
        var credentials = TestCredentials.Create();
        await using var a = await RunningServer.StartAsync(o => { o.ContentDatabase = database; o.Credentials = credentials; });
        await using var b = await RunningServer.StartAsync(o => { o.ContentDatabase = database; o.Credentials = credentials; });
        await WaitUntilCachingAsync(b);
        await PostAsync(a, "before");
        Assert.Single(await CommentScenarios.FeedAsync(b, ContentRequests.Wall1));

        // The database drops every listening session of this database (a restart or a network cut looks the same).
        await using (var admin = new Npgsql.NpgsqlConnection(database))
        {
            await admin.OpenAsync();
            // The filter picks sessions whose latest statement begins with LISTEN. This command
            // begins with SELECT, so it does not end its own session, and the database name keeps
            // other databases untouched.
            await using var kill = new Npgsql.NpgsqlCommand(
                "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'LISTEN%'", admin);
            await kill.ExecuteNonQueryAsync();
        }
        // Server b may have no listening session at this moment, so it cannot depend on a notice
        // for this post.
        await PostAsync(a, "while deaf");

        for (var i = 0; i < 100 && (await CommentScenarios.FeedAsync(b, ContentRequests.Wall1)).Count < 2; i++) await Task.Delay(20);
        Assert.Equal(["before", "while deaf"], (await CommentScenarios.FeedAsync(b, ContentRequests.Wall1)).Select(c => c.GetProperty("comment").GetString()));
        // Caching must be on again before the next post, so that "after" tests the restored
        // notices.
        await WaitUntilCachingAsync(b);
        await PostAsync(a, "after");
        for (var i = 0; i < 100 && (await CommentScenarios.FeedAsync(b, ContentRequests.Wall1)).Count < 3; i++) await Task.Delay(20);
        Assert.Equal(3, (await CommentScenarios.FeedAsync(b, ContentRequests.Wall1)).Count);
        // Proves that the interruption really reached b; without it the test could pass with the
        // connection intact.
        Assert.Contains(b.Log.Lines, l => l.Contains("Feed change notices interrupted"));
    }

    private static async Task WaitUntilCachingAsync(RunningServer server)
    {
        // Reads the cache object from the running host, since a feed answer does not tell whether
        // caching is on. Waits up to 250 times 20 ms, about five seconds.
        var cache = (FeedCache)server.Host.Services.GetService(typeof(FeedCache))!;
        for (var i = 0; i < 250 && !cache.Enabled; i++) await Task.Delay(20);
        Assert.True(cache.Enabled, "the change notices never started");
    }
}
