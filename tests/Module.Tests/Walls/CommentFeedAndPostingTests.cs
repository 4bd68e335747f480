/*
 * Checks posting a comment to a wall and taking over that wall's feed, both through the
 * controller. Discovered gives a rig whose walls are found and placed, Post sends a comment and
 * waits for its outcome, and FeedOf asks the server directly, past the controller. Tests of odd
 * answers use a small local server or hand an HttpResponse straight to a handler. Work on engine
 * objects goes through OnMainThread, and frames have to be pumped for posting to finish.
 */
using Engine;
using Module.Tests.Support;
using Quolm.Network.Http;
using Script.Module.DanMu;
using Site;
using TestSupport;

namespace Module.Tests.Walls;

/// <summary>A wall's feed and the visitor's posting through the controller, against the real content server.</summary>
public sealed class CommentFeedAndPostingTests
{
    /// <summary>
    /// The number of markers around the test position, counted once for the class and passed to
    /// DiscoverAndPlace by each rig.
    /// </summary>
    private static readonly int s_markers = WallsRig.PoisNear(WallsRig.InTheStreet).Count;

    /// <summary>
    /// The caller owns the rig and disposes it with using.
    /// </summary>
    private static WallsRig Discovered()
    {
        var rig = new WallsRig();
        rig.DiscoverAndPlace(WallsRig.InTheStreet, s_markers);
        return rig;
    }

    /// <summary>
    /// Runs the posting and pumps frames until an outcome is there. The wait ends on any outcome
    /// that is not null, so each test posts once on a fresh rig. It doesn't suit a posting that
    /// sends nothing, since no outcome would ever come.
    /// </summary>
    private static void Post(WallsRig rig, string text, string color)
    {
        rig.Run(rig.Control.SendDanMuComment(text, color));
        rig.Engine.PumpUntil(() => rig.Control.LastPostingOutcome is not null);
    }

    /// <summary>
    /// Reads the feed with a request of its own, so the result shows what the server stores and not
    /// what the controller keeps. An answer without a list counts as an empty feed.
    /// </summary>
    private static List<Comment> FeedOf(WallsRig rig, string wallId)
    {
        CommentFeedAnswer.Read(rig.Send(CommentRequests.Feed(rig.Server, wallId, "d", "m")), out var feed);
        return feed ?? [];
    }

    [Fact]
    public void An_accepted_comment_goes_to_the_first_wall_and_the_next_feed_plays_it_in_its_colour()
    {
        using var rig = Discovered();
        rig.Control._UserID = "visitor-1";
        // The controller posts to the first record of the last discovery answer, so this is the
        // wall whose feed must hold the comment.
        var firstWall = rig.Control.CurrentDanMuPoiInfo!.records![0].poiId!;

        Post(rig, "你好，老街", "BLUE");

        Assert.Equal(DanMuControl.PostingOutcome.Accepted, rig.Control.LastPostingOutcome);
        Assert.False(rig.Control.NonComplianceShown);
        Assert.Contains(FeedOf(rig, firstWall), c => c.comment == "你好，老街" && c.color == "BLUE");

        // The next answer of the first wall's feed holds it: a changed feed, played from its first comment.
        var answer = rig.Send(CommentRequests.Feed(rig.Server, firstWall, "d", "m"));
        rig.Engine.OnMainThread(() =>
        {
            // The rows first get the current comments without the new one, so the answer counts as
            // changed. The cursor is set to 3, which makes the return to 0 visible. All of this
            // happens in one main-thread action, so no frame can move the cursor in between.
            rig.Rows.SetDanmuDataSet([.. rig.Control.CurrentComments!.Where(c => c.comment != "你好，老街")]);
            rig.Rows._DanmuDatasetCursor = 3;
            rig.Control.OnGetDanMuCommentsFromNetResponse(answer, firstWall);
            Assert.Contains(rig.Rows._DanmuStringList!, c => c.comment == "你好，老街");
            Assert.Equal(0, rig.Rows._DanmuDatasetCursor);
        });
    }

    /// <summary>
    /// The first text has to be refused by the server's moderation, and the second is one character
    /// over the limit of 20.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "abuse the server's moderation refuses", "你是傻逼" },
        { "longer than 20 characters", new string('长', 21) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_comment_shows_the_panel_for_three_seconds_and_is_never_accepted(string why, string text)
    {
        using var rig = Discovered();
        rig.Control._UserID = "visitor-1";

        Post(rig, text, "RED");

        Assert.True(rig.Control.LastPostingOutcome == DanMuControl.PostingOutcome.Refused, why);
        Assert.True(rig.Control.NonComplianceShown);
        // The two steps bracket the three seconds: the panel is still up at 2.9 and gone at 3.1.
        rig.StepSeconds(2.9);
        Assert.True(rig.Control.NonComplianceShown);
        rig.StepSeconds(0.2);
        Assert.False(rig.Control.NonComplianceShown);
        // The server's own feed is asked as well, so a comment that was refused on screen but
        // stored anyway would be caught.
        Assert.DoesNotContain(FeedOf(rig, rig.Control.CurrentDanMuPoiInfo!.records![0].poiId!), c => c.comment == text);
    }

    [Fact]
    public void Posting_while_the_server_is_gone_is_refused_not_accepted()
    {
        using var rig = Discovered();
        // The server stops only after discovery, which needs it. The wall is therefore known and
        // the posting really is tried.
        rig.Site.Stop();

        Post(rig, "你好", "GREEN");

        Assert.Equal(DanMuControl.PostingOutcome.Refused, rig.Control.LastPostingOutcome);
        Assert.True(rig.Control.NonComplianceShown);
    }

    [Fact]
    public void Posting_before_any_wall_is_known_sends_nothing()
    {
        using var rig = new WallsRig();
        using var log = Log.Capture();

        rig.Run(rig.Control.SendDanMuComment("你好", "RED"));
        // Post can't be used here because it waits for an outcome. A few frames are enough to show
        // that none arrives.
        rig.Engine.Host.StepFrames(3);

        Assert.Null(rig.Control.LastPostingOutcome);
        Assert.True(log.Contains("no comment wall known"));
    }

    /// <summary>Answers of a content server that misbehaves, each to the controller's handlers.</summary>
    public static TheoryData<string, int, string, DanMuControl.PostingOutcome> PostingAnswers => new()
    {
        { "accepted with a body", 200, "{}", DanMuControl.PostingOutcome.Accepted },
        { "200 without a body", 200, "", DanMuControl.PostingOutcome.EmptyAnswer },
        { "400", 400, "{\"error\":\"refused\"}", DanMuControl.PostingOutcome.Refused },
        { "500", 500, "oops", DanMuControl.PostingOutcome.Refused },
    };

    /// <summary>
    /// Any status other than 200 in the table counts as refused, whatever the body says. With
    /// status 200 the body decides between Accepted and EmptyAnswer.
    /// </summary>
    [Theory]
    [MemberData(nameof(PostingAnswers))]
    public void The_posting_answer_decides_what_is_shown(string why, int status, string body, DanMuControl.PostingOutcome expected)
    {
        using var rig = new WallsRig();
        using var server = new LocalHttpServer(_ => ServerReply.Text(status, "R", body));
        // Only the address changes; the other server settings are kept by the copy. The trailing
        // slash is cut off the base address.
        rig.Control.ContentServer = rig.Server with { BaseUrl = server.Url("").TrimEnd('/') };
        // A made-up discovery answer names the wall w1, so there is something to post to without a
        // real discovery. It has no resource, as posting needs only the record.
        rig.Control.OnGetDanmuPOIResult("SUCCESS", new HttpResponse(200,
            "{\"records\":[{\"poiId\":\"w1\",\"poiName\":\"墙\",\"class1Id\":\"CLASS_Bullet_Screen\"}]}", null));
        rig.Control._UserID = "";

        Post(rig, "hi", "PURPLE");

        Assert.True(expected == rig.Control.LastPostingOutcome, why);
        // The body is compared as exact text, which fixes field names, order and unescaped
        // characters. screenId and screenName come from the wall's poiId and poiName.
        var sent = System.Text.Encoding.UTF8.GetString(server.Received.Last(r => r.Method == "POST").Body);
        Assert.Equal("{\"screenId\":\"w1\",\"screenName\":\"墙\",\"type\":\"TXT\",\"comment\":\"hi\",\"color\":\"PURPLE\",\"userId\":\"\"}", sent);
    }

    /// <summary>
    /// These bodies all arrive with status 200, so it is the content that has to be turned down.
    /// The overlong comment has 21 characters, one more than can be played.
    /// </summary>
    public static TheoryData<string, string> BadFeeds => new()
    {
        { "not JSON", "<html>busy</html>" },
        { "an object, not a list", "{\"comment\":\"x\"}" },
        { "an empty body", "" },
        { "only unplayable comments", "[{\"type\":\"TXT\",\"comment\":\"\",\"color\":\"RED\"},{\"type\":\"TXT\",\"comment\":\"" + new string('长', 21) + "\",\"color\":\"RED\"}]" },
        { "an empty list", "[]" },
    };

    [Theory]
    [MemberData(nameof(BadFeeds))]
    public void A_feed_answer_without_playable_comments_leaves_the_rows_playing_what_they_had(string why, string body)
    {
        using var rig = new WallsRig();
        // Three good comments are loaded first, so that there is something to lose. The second
        // asks for PINK and must come out in the same colour as RED.
        var good = new HttpResponse(200, "[{\"type\":\"TXT\",\"comment\":\"一\",\"color\":\"GREEN\",\"createdTime\":1},"
            + "{\"type\":\"TXT\",\"comment\":\"二\",\"color\":\"PINK\",\"createdTime\":2},{\"type\":\"TXT\",\"comment\":\"三\",\"color\":\"BLUE\",\"createdTime\":3}]", null);
        rig.Engine.OnMainThread(() => rig.Control.OnGetDanMuCommentsFromNetResponse(good));
        Assert.Equal(["一", "二", "三"], rig.Rows._DanmuStringList!.Select(c => c.comment));
        Assert.Equal([ColorUtil.GetColor("GREEN"), ColorUtil.GetColor("RED"), ColorUtil.GetColor("BLUE")],
            rig.Rows._DanmuStringList!.Select(c => ColorUtil.GetColor(c.color)));

        rig.Engine.OnMainThread(() => rig.Control.OnGetDanMuCommentsFromNetResponse(new HttpResponse(200, body, null)));

        Assert.True(rig.Rows._DanmuStringList!.Count == 3, why);
    }
}
