/*
 * Tests how the server puts a site's opening comments into its comment store. Servers are started
 * on a data folder or PostgreSQL database that outlives them, then stopped and started again, and
 * the feed of each wall is compared with the openings in the site definition. Together the tests
 * hold the server to one rule, applied wall by wall: a wall without comments gets its openings
 * once, and a wall that has comments is left as it is.
 */
using Site;
using SiteServer.Content;
using SiteServer.Hosting;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Content;

/// <summary>The street's own opening comments: on the walls of a fresh install, stored once, never over visitors' comments.</summary>
public sealed class OpeningCommentTests
{
    private static readonly SiteDefinition Street = SiteDefinition.LoadDefault();

    /// <summary>
    /// Reduced to text and colour, the same shape as FeedOf, so that the arrays compare by value
    /// and in order.
    /// </summary>
    private static (string Comment, string Color)[] OpeningsOf(string wallId) =>
        Street.OpeningCommentsOf(wallId).Select(c => (c.Text, c.Color)).ToArray();

    private static async Task<(string Comment, string Color)[]> FeedOf(RunningServer server, string wallId) =>
        (await CommentScenarios.FeedAsync(server, wallId))
            .Select(e => (e.GetProperty("comment").GetString()!, e.GetProperty("color").GetString()!)).ToArray();

    [Fact]
    public void Every_wall_of_the_street_has_six_to_ten_opening_comments_and_a_poi_none()
    {
        Assert.All(Street.CommentWalls, w => Assert.InRange(Street.OpeningCommentsOf(w.Id).Count, 6, 10));
        Assert.All(Street.Pois, p => Assert.Empty(Street.OpeningCommentsOf(p.Id)));
        // The site library and the server each have a colour list; they must agree in order too,
        // or an opening could carry a colour that the server refuses in a post.
        Assert.Equal(CommentRules.Colors, OpeningComment.Colors);
    }

    [Fact]
    public async Task A_fresh_database_feeds_the_openings_and_restarts_never_add_them_again()
    {
        var folder = Directory.CreateTempSubdirectory("openings-").FullName;
        try
        {
            // The block ends before the restart, so the first server is shut down before the
            // second opens the same folder.
            await using (var server = await StartAsync(folder, Street))
            {
                foreach (var wall in Street.CommentWalls)
                    Assert.Equal(OpeningsOf(wall.Id), await FeedOf(server, wall.Id));
                using var posted = await ContentRequests.PostCommentAsync(server, "我也来过");
                posted.EnsureSuccessStatusCode();
            }
            await using (var restarted = await StartAsync(folder, Street))
            {
                (string, string)[] expected = [.. OpeningsOf(ContentRequests.Wall1), ("我也来过", "BLUE")];
                // The visitor's comment comes after the openings, and they appear once: a second
                // insertion at startup would lengthen the feed.
                Assert.Equal(expected, await FeedOf(restarted, ContentRequests.Wall1));
                Assert.Equal(OpeningsOf(ContentRequests.Wall2), await FeedOf(restarted, ContentRequests.Wall2));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_database_already_holding_visitors_comments_keeps_them_alone()
    {
        var folder = Directory.CreateTempSubdirectory("openings-existing-").FullName;
        try
        {
            // A database from before the openings existed: a visitor's comment on the first wall only.
            await using (var before = await StartAsync(folder, TestSites.WithEmptyWalls))
            {
                using var posted = await ContentRequests.PostCommentAsync(before, "早上好");
                posted.EnsureSuccessStatusCode();
            }
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its folder.
            await using var server = await StartAsync(folder, Street);

            (string, string)[] visitors = [("早上好", "BLUE")];
            Assert.Equal(visitors, await FeedOf(server, ContentRequests.Wall1));
            // The second wall was still empty, so it gets its openings although the database
            // already held a comment for the first.
            Assert.Equal(OpeningsOf(ContentRequests.Wall2), await FeedOf(server, ContentRequests.Wall2));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresFact]
    public async Task Instances_starting_together_on_one_postgres_database_store_the_openings_once()
    {
        var database = await PostgresFactAttribute.CreateDatabaseAsync();
        // Three servers start at the same time, so each may find the walls empty before another
        // has stored anything; the openings must still be stored only once.
        var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => RunningServer.StartAsync(o => Shared(o, database))));
        try
        {
            foreach (var server in servers)
            foreach (var wall in Street.CommentWalls)
                Assert.Equal(OpeningsOf(wall.Id), await FeedOf(server, wall.Id));
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
        }
        await using var restarted = await RunningServer.StartAsync(o => Shared(o, database));
        // Counts what is stored after a fourth start, rather than relying on the feed alone.
        Assert.Equal(OpeningsOf(ContentRequests.Wall1).Length, await CommentScenarios.Store(restarted).CountAsync(ContentRequests.Wall1));
        Assert.Equal(OpeningsOf(ContentRequests.Wall2), await FeedOf(restarted, ContentRequests.Wall2));
    }

    private static void Shared(SiteServerOptions options, string database)
    {
        options.ContentDatabase = database;
        options.Site = Street;
    }

    /// <summary>
    /// Keeps the data folder when a server is disposed, since the next one must find the same
    /// database; the tests delete it themselves.
    /// </summary>
    private static Task<RunningServer> StartAsync(string folder, SiteDefinition site) =>
        RunningServer.StartAsync(o =>
        {
            o.DataFolder = folder;
            o.Site = site;
        }, deleteDataFolder: false);
}
