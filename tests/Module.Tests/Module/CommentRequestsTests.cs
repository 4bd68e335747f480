/*
 * Sends comment requests to a content server started for the test, and checks how request contents
 * and feed answers are built and read. Send is the bridge for the live tests: it starts the
 * exchange on the engine's main thread and pumps the engine until the callback has delivered a
 * response. Other tests need no exchange and inspect a request directly, or hand CommentFeedAnswer
 * a response made by hand.
 */
using Engine;
using Microsoft.Extensions.DependencyInjection;
using Module.Tests.Support;
using Quolm.Network.Http;
using Script.Module.DanMu;

namespace Module.Tests.Module;

/// <summary>Posting and reading a wall's comments against the real content server on 127.0.0.1.</summary>
public sealed class CommentRequestsTests : IDisposable
{
    private readonly RunningSite _site = RunningSite.Start();
    private readonly TestEngine _engine = new();

    public void Dispose()
    {
        _engine.Dispose();
        _site.Dispose();
    }

    /// <summary>
    /// Built anew from the running site's credentials on each read, so a test can change a copy
    /// without touching the others.
    /// </summary>
    private ContentServer Server => new(_site.BaseUrl, _site.Credentials.PeloraAppKey, _site.Credentials.PeloraSecretKey, _site.Credentials.TenantId);

    /// <summary>
    /// Taken from the running site, so that posts and feeds name a wall the server knows.
    /// </summary>
    private string WallId => _site.Host.Services.GetRequiredService<SiteServer.Content.DiscoveryService>().CommentWalls[0].Id;

    private HttpResponse Send(HttpRequest request)
    {
        HttpResponse? response = null;
        _engine.OnMainThread(() => HttpClient.Instance.SendAsync(request, r => response = r));
        // The callback sets the local while the engine is pumped; returning before that would hand
        // back null.
        _engine.PumpUntil(() => response is not null);
        return response!;
    }

    /// <summary>
    /// The device id contains characters with a meaning in URLs, so live posts also cover their
    /// encoding.
    /// </summary>
    private HttpResponse PostComment(string text, string color, string userId = "visitor-1", string? wall = null) =>
        Send(CommentRequests.Post(Server, new SendComment(wall ?? WallId, "老街评论墙", CommentRequests.TEXT_TYPE, text, color, userId,
            "Android", "device 1/?&x", "Pixel 7"), "device 1/?&x", "Pixel 7"));

    [Fact]
    public void A_posted_comment_is_accepted_and_comes_back_in_the_walls_feed_with_its_colour()
    {
        var posted = PostComment("你好，老街", "BLUE");
        Assert.True(CommentRequests.IsAccepted(posted), posted.ToString());

        var outcome = CommentFeedAnswer.Read(Send(CommentRequests.Feed(Server, WallId, "device 1/?&x", "Pixel 7")), out var feed);

        Assert.Equal(CommentFeedOutcome.Comments, outcome);
        // Single also fails if the post shows up twice in the feed.
        var mine = Assert.Single(feed!, c => c.comment == "你好，老街");
        Assert.Equal(("TXT", "BLUE"), (mine.type, mine.color));
        Assert.True(mine.createdTime > 0);
    }

    [Fact]
    public void The_posting_body_holds_the_six_members_in_order()
    {
        var request = CommentRequests.Post(Server, new SendComment("w1", "墙", "TXT", "hi", "RED", "", "Android", "d", "m"), "d", "m");

        Assert.Equal("post", request.Method());
        Assert.Equal("application/json", request.Body()!.ContentType());
        // Compared as a whole string, so order and spacing count, and an empty user id must still
        // be written as a member.
        Assert.Equal("{\"screenId\":\"w1\",\"screenName\":\"墙\",\"type\":\"TXT\",\"comment\":\"hi\",\"color\":\"RED\",\"userId\":\"\"}",
            System.Text.Encoding.UTF8.GetString(request.Body()!.Body()!));
        Assert.Equal(["Authorization", "TenantId"], request.Headers().Keys);
    }

    [Fact]
    public void Query_values_are_percent_encoded_so_they_cannot_add_keys()
    {
        // The wall id tries to bring its own limit: & becomes %26 and = becomes %3D, so it stays
        // part of poiId and the real limit remains 100.
        var request = CommentRequests.Feed(Server, "wall&limit=5", "id 1", "a/b?c");

        Assert.Contains("poiId=wall%26limit%3D5&limit=100&OS=Android&deviceId=id%201&phoneModel=a%2Fb%3Fc", request.Url());
    }

    /// <summary>
    /// The reason, used as the failure message, then the text; 21 characters are one more than the
    /// input field allows.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "moderation", "你是傻逼" },
        { "too long", new string('长', 21) },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_comment_the_server_refuses_is_not_accepted_and_not_in_the_feed(string why, string text)
    {
        var posted = PostComment(text, "RED");

        Assert.False(CommentRequests.IsAccepted(posted), why);
        var outcome = CommentFeedAnswer.Read(Send(CommentRequests.Feed(Server, WallId, "d", "m")), out var feed);
        // Empty is tested first, so the list is only looked at when there are comments to search.
        Assert.True(outcome == CommentFeedOutcome.Empty || feed!.All(c => c.comment != text), why);
    }

    [Fact]
    public void An_unknown_wall_or_missing_credentials_is_a_request_error()
    {
        Assert.False(CommentRequests.IsAccepted(PostComment("你好", "RED", wall: "no-such-wall")));
        Assert.Equal(CommentFeedOutcome.RequestError, CommentFeedAnswer.Read(Send(CommentRequests.Feed(Server, "no-such-wall", "d", "m")), out _));
        // The copy differs in its secret key alone, which pins the error on the credentials and
        // not on the wall.
        var stranger = Server with { SecretKey = "wrong" };
        Assert.Equal(CommentFeedOutcome.RequestError, CommentFeedAnswer.Read(Send(CommentRequests.Feed(stranger, WallId, "d", "m")), out _));
    }

    /// <summary>
    /// Name, body, outcome and surviving texts. A JSON null reads like an empty list, and an
    /// unknown colour such as "pink" does not cost a comment its place. An empty text, a missing
    /// text and one of 21 characters do, leaving only "ok".
    /// </summary>
    public static TheoryData<string, string, CommentFeedOutcome, string[]> Answers => new()
    {
        { "no comment", "[]", CommentFeedOutcome.Empty, [] },
        { "null", "null", CommentFeedOutcome.Empty, [] },
        { "three colours", """[{"type":"TXT","comment":"a","color":"GREEN","createdTime":1},{"type":"TXT","comment":"b","color":"pink","createdTime":2},{"type":"TXT","comment":"c","color":"BLUE","createdTime":3}]""",
            CommentFeedOutcome.Comments, ["a", "b", "c"] },
        { "unplayable ones left out", """[{"type":"TXT","comment":"","color":"RED"},{"type":"TXT","color":"RED"},{"type":"TXT","comment":"一二三四五六七八九十一二三四五六七八九十一","color":"RED"},{"type":"TXT","comment":"ok","color":"RED"}]""",
            CommentFeedOutcome.Comments, ["ok"] },
        { "not JSON", "<html>busy</html>", CommentFeedOutcome.RequestError, [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Feed_answers_are_read_into_playable_comments(string what, string body, CommentFeedOutcome expected, string[] texts)
    {
        var outcome = CommentFeedAnswer.Read(new HttpResponse(200, body, System.Text.Encoding.UTF8.GetBytes(body)), out var feed);

        Assert.True(expected == outcome, what);
        // A feed that was not set counts as no comments, so the rows without any need not tell
        // null from empty.
        Assert.Equal(texts, feed?.Select(c => c.comment) ?? []);
    }

    [Fact]
    public void A_feed_answer_of_three_plays_green_red_and_blue()
    {
        var body = """[{"type":"TXT","comment":"a","color":"GREEN","createdTime":1},{"type":"TXT","comment":"b","color":"pink","createdTime":2},{"type":"TXT","comment":"c","color":"BLUE","createdTime":3}]""";
        CommentFeedAnswer.Read(new HttpResponse(200, body, null), out var feed);

        // "pink" is not in the colour table and therefore plays as red, index 0.
        Assert.Equal([ColorUtil.GetColor(3), ColorUtil.GetColor(0), ColorUtil.GetColor(4)], feed!.Select(c => ColorUtil.GetColor(c.color)));
    }

    [Fact]
    public void An_empty_body_and_a_failed_exchange_keep_what_the_wall_plays()
    {
        // A body of no bytes gets an outcome of its own, apart from "[]", which is read as Empty.
        Assert.Equal(CommentFeedOutcome.EmptyBody, CommentFeedAnswer.Read(new HttpResponse(200, "", []), out _));
        Assert.Equal(CommentFeedOutcome.RequestError, CommentFeedAnswer.Read(new HttpResponse("Connection refused"), out _));
        // Status 204 is an error even though a body is present.
        Assert.Equal(CommentFeedOutcome.RequestError, CommentFeedAnswer.Read(new HttpResponse(204, "x", null), out _));
    }
}
