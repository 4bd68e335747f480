/*
 * Tests posting and reading comments over HTTP against a server that keeps them in SQLite. xUnit
 * creates a new instance of the class for each test and each theory case, and InitializeAsync
 * gives it a running server of its own, so the checks for exactly zero or one stored comment rely
 * on a store that starts empty. Scenarios that do not depend on the kind of store live in
 * CommentScenarios and only receive the server here. The theories send one request per table row,
 * check the status, and then look into the store to see that nothing was added or lost.
 */
using System.Net;
using System.Text.Json;
using SiteServer.Tests.Support;
using Xunit.Abstractions;

namespace SiteServer.Tests.Content;

/// <summary>Posting and feed on the default store: a SQLite file in the server's data folder.</summary>
public sealed class PostingTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs, so tests can use it
    /// without a null check.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public Task Feed_holds_the_newest_comments_in_posting_order() => CommentScenarios.Feed_holds_the_newest_comments_in_posting_order(_server);

    [Fact]
    public Task Sql_like_and_non_ascii_text_round_trips_unchanged() => CommentScenarios.Sql_like_and_non_ascii_text_round_trips_unchanged(_server);

    [Fact]
    public Task Accepted_comment_answers_its_id_and_time() => CommentScenarios.Accepted_comment_answers_its_id_and_time(_server);

    [Fact]
    public void The_database_is_a_WAL_SQLite_file_in_the_data_folder()
    {
        var path = Path.Combine(_server.DataFolder, "comments.db");
        // Checked before connecting, because by default opening a SQLite connection creates a
        // missing file, and the test would then examine its own empty database.
        Assert.True(File.Exists(path));
        // Not pooled: closed for good when disposed, so this test leaves no handle on the server's file.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    /// <summary>
    /// Each row holds a label for the failure message, the raw body and the expected status. 404
    /// stands for a wall id that is not a wall, even if it is a POI; 400 for a body that is
    /// malformed or breaks a field rule; 413 for one that is too large; 422 for well-formed text
    /// that is refused for what it says or because it shows nothing. NUL is answered with 400,
    /// while other control characters get 422. Bodies written out by hand are those where the JSON
    /// itself has to be wrong or incomplete.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Refusals => new()
    {
        { "unknown wall", ContentRequests.CommentJson("hello", screenId: "poi-hevin-01"), HttpStatusCode.NotFound },
        { "SQL-like wall id", ContentRequests.CommentJson("hello", screenId: "wall-hevin-01' OR '1'='1"), HttpStatusCode.NotFound },
        { "no wall id", """{"screenName":"x","type":"TXT","comment":"hi","color":"RED","userId":"u"}""", HttpStatusCode.BadRequest },
        { "empty comment", ContentRequests.CommentJson(""), HttpStatusCode.BadRequest },
        { "21 characters", ContentRequests.CommentJson(new string('字', 21)), HttpStatusCode.BadRequest },
        { "colour in lower case", ContentRequests.CommentJson("hello", color: "red"), HttpStatusCode.BadRequest },
        { "colour outside the six", ContentRequests.CommentJson("hello", color: "PINK"), HttpStatusCode.BadRequest },
        { "type other than TXT", ContentRequests.CommentJson("hello", type: "IMG"), HttpStatusCode.BadRequest },
        { "NUL in the text", ContentRequests.CommentJson("a\0b"), HttpStatusCode.BadRequest },
        { "lone surrogate", """{"screenId":"wall-hevin-01","type":"TXT","comment":"a\ud800b","color":"RED","userId":"u"}""", HttpStatusCode.BadRequest },
        { "malformed JSON", """{"screenId":"wall-hevin-01", "comment": """, HttpStatusCode.BadRequest },
        { "JSON array", "[1,2,3]", HttpStatusCode.BadRequest },
        { "JSON null", "null", HttpStatusCode.BadRequest },
        { "wrong member type", """{"screenId":5,"type":"TXT","comment":"hi","color":"RED"}""", HttpStatusCode.BadRequest },
        { "empty body", "", HttpStatusCode.BadRequest },
        { "body over 4 KB", ContentRequests.CommentJson("hello", userId: new string('u', 5000)), HttpStatusCode.RequestEntityTooLarge },
        { "abusive Chinese", ContentRequests.CommentJson("你真是个傻逼"), (HttpStatusCode)422 },
        { "abusive English, full width capitals", ContentRequests.CommentJson("ＦＵＣＫ you"), (HttpStatusCode)422 },
        { "illegal content", ContentRequests.CommentJson("出售冰毒"), (HttpStatusCode)422 },
        { "suspect advert", ContentRequests.CommentJson("加微信领红包"), (HttpStatusCode)422 },
        { "only spaces", ContentRequests.CommentJson("   "), (HttpStatusCode)422 },
        { "only ideographic and no-break spaces", ContentRequests.CommentJson("\u3000\u00a0 "), (HttpStatusCode)422 },
        { "only zero-width characters", ContentRequests.CommentJson("\u200b\u200c\u200d\u2060\ufeff"), (HttpStatusCode)422 },
        { "zero-width and spaces", ContentRequests.CommentJson(" \u200b "), (HttpStatusCode)422 },
        { "line feed inside", ContentRequests.CommentJson("hello\nworld"), (HttpStatusCode)422 },
        { "carriage return at the end", ContentRequests.CommentJson("hello\r"), (HttpStatusCode)422 },
        { "tab inside", ContentRequests.CommentJson("a\tb"), (HttpStatusCode)422 },
        { "escape character", ContentRequests.CommentJson("\u001b[31mred"), (HttpStatusCode)422 },
        { "C1 control", ContentRequests.CommentJson("a\u0085b"), (HttpStatusCode)422 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_comment_gets_its_4xx_with_a_reason_and_is_not_stored(string fault, string body, HttpStatusCode expected)
    {
        using var request = ContentRequests.PostJson(_server, body);
        using var response = await _server.Client.SendAsync(request);

        // Assert.True instead of Assert.Equal because it takes a message, which names the failing
        // case.
        Assert.True(expected == response.StatusCode, $"{fault}: {response.StatusCode}");
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Whatever the status, the answer must be JSON with a non-empty error text.
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("error").GetString()));
        Assert.Equal(0, await CommentScenarios.Store(_server).CountAsync(ContentRequests.Wall1));
    }

    /// <summary>
    /// The accepted side of the limits above: 20 characters pass where 21 fail, counted as
    /// characters and not as UTF-16 units. Zero-width characters are fine as soon as something
    /// visible stands beside them.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十一二三四五六七八九十")] // 20 CJK characters
    [InlineData("🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂")] // 20 characters, 40 UTF-16 units
    [InlineData("x")]
    [InlineData("my usb stick")] // "sb" is a whole-word entry only
    [InlineData("Scunthorpe is nice")]
    [InlineData(" padded ")] // surrounding spaces are kept: the text is visible
    [InlineData("👩\u200d💻")] // a joiner inside an emoji sequence
    [InlineData("\u200b好")]
    public async Task Edge_comments_are_accepted(string text)
    {
        using var response = await ContentRequests.PostCommentAsync(_server, text);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Single relies on the fresh server, and the comparison shows that the text comes back
        // unchanged, neither trimmed nor stripped of joiners.
        Assert.Equal(text, (await CommentScenarios.FeedAsync(_server, ContentRequests.Wall1)).Single().GetProperty("comment").GetString());
    }

    /// <summary>
    /// The rows alter a valid query with Replace, which changes nothing when the text is not found.
    /// If the default query built by FeedOf changes, these strings must follow, or a row would send
    /// a valid query. The last row shows that a device id with quotes and non-ASCII characters is
    /// accepted.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> FeedQueries => new()
    {
        { ContentRequests.FeedOf(ContentRequests.Wall1, 0), HttpStatusCode.BadRequest },
        { ContentRequests.FeedOf(ContentRequests.Wall1).Replace("limit=100", "limit=ten"), HttpStatusCode.BadRequest },
        { ContentRequests.FeedOf(ContentRequests.Wall1).Replace("limit=100", "limit=1%3B%20DROP%20TABLE%20comments"), HttpStatusCode.BadRequest },
        { ContentRequests.FeedOf(ContentRequests.Wall1).Replace("&limit=100", ""), HttpStatusCode.BadRequest },
        { ContentRequests.FeedOf("wall-hevin-01%27%20OR%20%271%27%3D%271"), HttpStatusCode.NotFound },
        { ContentRequests.FeedOf("%E5%A2%99"), HttpStatusCode.NotFound },
        { ContentRequests.FeedOf(ContentRequests.Wall1).Replace("siteId=hevin", "siteId=other"), HttpStatusCode.NotFound },
        { ContentRequests.FeedOf(ContentRequests.Wall1).Replace("deviceId=dev-1", "deviceId=%27%3B--%E4%B8%AD"), HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(FeedQueries))]
    public async Task Feed_query_values_are_checked(string pathAndQuery, HttpStatusCode expected)
    {
        // Gives the table one row, so that the count at the end can show that the query values
        // left the stored comments alone.
        using (var posted = await ContentRequests.PostCommentAsync(_server, "one")) Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        using var request = ContentRequests.Get(_server, pathAndQuery);
        using var response = await _server.Client.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(1, await CommentScenarios.Store(_server).CountAsync(ContentRequests.Wall1));
    }

    [Fact]
    public async Task Feed_limit_is_capped_at_100()
    {
        var store = CommentScenarios.Store(_server);
        // Writes straight to the store, which is quicker than 105 posts and enough for a test of
        // the feed alone.
        for (var i = 0; i < 105; i++)
            await store.AddAsync(new SiteServer.Storage.NewComment(ContentRequests.Wall1, "", "TXT", $"n{i}", "RED", "u", "d", "m", i));

        var feed = await CommentScenarios.FeedAsync(_server, ContentRequests.Wall1, limit: 1000);

        Assert.Equal(100, feed.Count);
        // A limit of 1000 is lowered to 100, not refused. Of n0 to n104 the newest 100 remain, so
        // the feed starts at n5 (105 − 100) and ends at n104.
        Assert.Equal("n5", feed[0].GetProperty("comment").GetString());
        Assert.Equal("n104", feed[^1].GetProperty("comment").GetString());
    }

    /// <summary>
    /// The flag tells whether the request carries the content key pair. The second row sends it
    /// without a tenant, which must still be refused.
    /// </summary>
    public static TheoryData<string, bool> CredentialFaults => new()
    {
        { "no credentials", false },
        { "no tenant", true },
    };

    [Theory]
    [MemberData(nameof(CredentialFaults))]
    public async Task Posting_without_valid_credentials_is_401_and_stores_nothing(string fault, bool contentPair)
    {
        // Built by hand, so that it carries no credentials beyond those the case adds below. The
        // body itself is valid, which leaves the credentials as the only reason for a refusal.
        using var request = new HttpRequestMessage(HttpMethod.Post, ContentRequests.Post)
        {
            Content = new StringContent(ContentRequests.CommentJson("hello"), System.Text.Encoding.UTF8, "application/json"),
        };
        if (contentPair) request.Headers.Authorization = _server.ContentBasic();
        using var response = await _server.Client.SendAsync(request);

        Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, fault);
        Assert.Equal(0, await CommentScenarios.Store(_server).CountAsync(ContentRequests.Wall1));
    }

    [Fact]
    public async Task Fifty_clients_post_ten_thousand_comments_and_every_acknowledged_one_is_stored()
    {
        var rate = await CommentScenarios.Load(_server, clients: 50, total: 10_000);
        // The rate is only reported; no minimum is asserted here, since it depends on the machine.
        output.WriteLine($"SQLite: {rate:F0} comments/s");
    }
}
