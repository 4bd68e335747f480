using Engine;
using Module.Tests.Support;
using Script.Module.DanMu;

namespace Module.Tests.Module;

/// <summary>
/// A short feed is asked for again on every tick and its answer comes back between ticks: the rows still play the
/// whole feed in order, and a comment another visitor posted meanwhile plays at the tick after the answer that
/// brought it.
/// </summary>
public sealed class FeedRefreshTests : IDisposable
{
    private readonly WallScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A content server that answers every feed request at once with the wall's comments as they stand.</summary>
    private sealed class AnsweringFeedSource(DanmuController rows, List<Comment> wall) : IDanmuFeedSource
    {
        public IReadOnlyList<string>? WallPoiIds => ["wall-1"];
        public int Requests { get; private set; }

        public void GetDanMuCommentsFromNet(string poiId)
        {
            Requests++;
            rows.RefreshDanmuDataSet(wall);
        }
    }

    private static Comment Text(string text, long createdTime) => new("TXT", text, "GREEN", createdTime);

    /// <summary>Row 0 and no delay: each comment enters at its tick, so the order seen is the order played.</summary>
    private sealed class NoDelays : Random
    {
        public override double NextDouble() => 0.0;
        public override int Next(int maxValue) => 0;
    }

    [Fact]
    public void Refreshed_short_feeds_play_in_order_and_a_newly_posted_comment_plays_at_the_next_tick()
    {
        var wall = new List<Comment> { Text("1", 1), Text("2", 2), Text("3", 3) };
        var controller = _scene.Controller;
        var source = new AnsweringFeedSource(controller, wall);
        DanmuController.FeedSource = source;
        controller._MinEntityGap = -100f; // nothing waits for room: placement order is tick order
        controller.random = new NoDelays();
        controller.SetDanmuDataSet(wall);
        controller.SetPosition(_scene.Wall.transform.Find("StartCube")!.position, _scene.Wall.transform.Find("EndCube")!.position);

        // Ticks at 1, 3, 5, 7 s, each asking for the feed again.
        var seen = Watch(seconds: 8);
        Assert.Equal(["1", "2", "3", "1"], seen);
        Assert.Equal(4, source.Requests);

        // Posted by someone else; oldest first as the server sends it, so it comes last in the feed. The tick at 9 s
        // fetches the changed feed (this server answers at once) and the next comment played is the new one; then
        // the feed goes on from its start.
        wall.Add(Text("你好，老街", 4));
        seen = Watch(seconds: 2);
        Assert.Equal(["你好，老街"], seen);
        seen = Watch(seconds: 6);
        Assert.Equal(["1", "2", "3"], seen);
        Assert.Equal(8, source.Requests);
    }

    [Theory]
    [InlineData(new[] { "a", "b", "c" }, new[] { "a", "b", "c" }, 2)] // the same comments: position kept
    [InlineData(new[] { "a", "b", "c" }, new[] { "a", "b", "c", "d" }, 3)] // one new at the end: played next
    [InlineData(new[] { "a", "b", "c" }, new[] { "d", "a", "b", "c" }, 0)] // one new at the start, as a newest-first server sends it
    [InlineData(new[] { "a", "b", "c" }, new[] { "b", "c", "d" }, 2)] // the oldest dropped off the limit, one new
    [InlineData(new[] { "a", "a" }, new[] { "a", "a", "a" }, 2)] // the same text once more is a new comment
    [InlineData(new[] { "a", "b", "c" }, new[] { "x" }, 0)] // another feed altogether: from its first comment
    [InlineData(new[] { "a", "b", "c" }, new[] { "a", "b" }, 0)] // fewer, nothing new: from the first
    [InlineData(new[] { "a", "b", "c" }, new[] { "c", "b", "a" }, 0)] // the same comments in another order
    public void A_refreshed_feed_keeps_its_position_or_plays_what_it_brings_first(string[] before, string[] after, int cursor)
    {
        var controller = _scene.Controller;
        controller.SetDanmuDataSet(before.Select(t => new Comment("TXT", t, "RED", 0)).ToList());
        controller._DanmuDatasetCursor = 2;

        controller.RefreshDanmuDataSet(after.Select(t => new Comment("TXT", t, "RED", 0)).ToList());

        Assert.Equal(after, controller._DanmuStringList!.Select(c => c.comment));
        Assert.Equal(cursor, controller._DanmuDatasetCursor);
    }

    [Fact]
    public void A_comment_with_the_same_text_but_another_colour_or_time_is_a_new_comment()
    {
        var controller = _scene.Controller;
        controller.SetDanmuDataSet([new Comment("TXT", "a", "RED", 1), new Comment("TXT", "b", "RED", 2)]);
        controller._DanmuDatasetCursor = 0;
        controller.RefreshDanmuDataSet([new Comment("TXT", "a", "RED", 1), new Comment("TXT", "b", "BLUE", 2)]);
        Assert.Equal(1, controller._DanmuDatasetCursor);

        controller._DanmuDatasetCursor = 0;
        controller.RefreshDanmuDataSet([new Comment("TXT", "a", "RED", 1), new Comment("TXT", "b", "BLUE", 3)]);
        Assert.Equal(1, controller._DanmuDatasetCursor);
    }

    private List<string> Watch(double seconds)
    {
        var seen = new List<string>();
        var known = new HashSet<SceneObject>();
        foreach (var comment in _scene.Comments())
            known.Add(comment);
        for (var frame = 0; frame < seconds * 50; frame++)
        {
            _scene.Host.StepFrame();
            foreach (var comment in _scene.Comments().Where(known.Add))
                seen.Add(WallScene.TextOf(comment));
        }
        return seen;
    }
}
