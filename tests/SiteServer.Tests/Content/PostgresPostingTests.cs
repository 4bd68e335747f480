/*
 * Runs the shared comment scenarios against a server whose comments live in PostgreSQL, and adds
 * checks that matter for that store. Each test creates its own database through StartAsync, so
 * counts start at zero and tests do not see each other's comments.
 */
using SiteServer.Tests.Support;
using Xunit.Abstractions;

namespace SiteServer.Tests.Content;

/// <summary>The same posting behaviour with the comments in PostgreSQL (a fresh database per test).</summary>
public sealed class PostgresPostingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The database must exist before the server starts, because its connection string is part of
    /// the server's options.
    /// </summary>
    private static async Task<RunningServer> StartAsync()
    {
        var database = await PostgresFactAttribute.CreateDatabaseAsync();
        return await RunningServer.StartAsync(o => o.ContentDatabase = database);
    }

    [PostgresFact]
    public async Task Feed_holds_the_newest_comments_in_posting_order()
    {
        await using var server = await StartAsync();
        await CommentScenarios.Feed_holds_the_newest_comments_in_posting_order(server);
        // A missing SQLite file shows that the database option took effect; otherwise the scenario
        // could pass on the default store.
        Assert.False(File.Exists(Path.Combine(server.DataFolder, "comments.db")));
    }

    [PostgresFact]
    public async Task Sql_like_and_non_ascii_text_round_trips_unchanged()
    {
        await using var server = await StartAsync();
        await CommentScenarios.Sql_like_and_non_ascii_text_round_trips_unchanged(server);
    }

    [PostgresFact]
    public async Task Accepted_comment_answers_its_id_and_time()
    {
        await using var server = await StartAsync();
        await CommentScenarios.Accepted_comment_answers_its_id_and_time(server);
    }

    [PostgresFact]
    public async Task A_refused_comment_is_not_stored()
    {
        await using var server = await StartAsync();
        // PostgreSQL text cannot hold a NUL character, so the comment has to be refused with 400
        // before it reaches the database.
        using var request = ContentRequests.PostJson(server, ContentRequests.CommentJson("a\0b"));
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, await CommentScenarios.Store(server).CountAsync(ContentRequests.Wall1));
    }

    [PostgresFact]
    public async Task Fifty_clients_post_ten_thousand_comments_and_every_acknowledged_one_is_stored()
    {
        await using var server = await StartAsync();
        // The rate is only printed; no minimum speed is asserted here.
        var rate = await CommentScenarios.Load(server, clients: 50, total: 10_000);
        output.WriteLine($"PostgreSQL: {rate:F0} comments/s");
    }
}
