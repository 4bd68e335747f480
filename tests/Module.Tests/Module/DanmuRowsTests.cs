/*
 * Drives the comment wall frame by frame on a virtual clock of 20 ms a frame and checks how
 * comments are placed, paced, coloured, sized, moved and removed. Rows exist once SetPosition has
 * run, either with plain coordinates or through PlaceOnWall with the scene's markers, and the same
 * call starts the feed ticks. Some tests then put a comment straight on a row with
 * InstantiateDanmu and look at it before a frame passes. Others set a feed or call
 * GenerateOneDanmu and step the host, with WatchComments noting what appears. xUnit builds a new
 * instance, and so a new WallScene, for each test case, which keeps changes to the gap or speed
 * from reaching the next one.
 */
using Engine;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Module.Tests.Support;
using Script.Module.DanMu;

namespace Module.Tests.Module;

/// <summary>The rows of the comment wall on the virtual clock, with the wall bundle from the real site server.</summary>
public sealed class DanmuRowsTests : IDisposable
{
    private readonly WallScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private DanmuController Controller => _scene.Controller;

    private EngineHost Host => _scene.Host;

    /// <summary>
    /// Notes the requested ids and never delivers an answer, so the feed a test has set stays as it
    /// is and the number of requests shows how many ticks have run.
    /// </summary>
    private sealed class RecordingFeedSource(params string[] walls) : IDanmuFeedSource
    {
        public List<string> Requests { get; } = new();
        public IReadOnlyList<string>? WallPoiIds => walls;
        public void GetDanMuCommentsFromNet(string poiId) => Requests.Add(poiId);
    }

    /// <summary>
    /// The comments differ in their text alone; colour and time are the same for all, so tests can
    /// tell them apart by text.
    /// </summary>
    private static List<Comment> Feed(params string[] texts) =>
        texts.Select(t => new Comment("TXT", t, "GREEN", 0)).ToList();

    /// <summary>Places the wall's rows from its end markers, as the wall placement does.</summary>
    private void PlaceOnWall() =>
        Controller.SetPosition(_scene.Wall.transform.Find("StartCube")!.position, _scene.Wall.transform.Find("EndCube")!.position);

    [Fact]
    public void Five_rows_lie_one_to_five_units_below_the_markers_and_comments_face_across_the_row()
    {
        // Markers at height 10 give rows at 9, 8, 7, 6 and 5. The row runs 10 units along +x,
        // which makes the expected direction and speed easy to read off.
        Controller.SetPosition(new Vector3(0, 10, 0), new Vector3(10, 10, 0));

        var rows = Controller._BillBoardRowList!;
        Assert.Equal([9f, 8f, 7f, 6f, 5f], rows.Select(r => r.StartPosition.y));
        Assert.All(rows, r => Assert.Equal((0f, 10f), (r.StartPosition.x, r.EndPosition.x)));
        Assert.All(rows, r => Assert.Equal(r.StartPosition.y, r.EndPosition.y));

        // An empty row has no newest comment to keep clear of, so it accepts at once. No frame is
        // stepped afterwards, so the position checked below is exactly the start of the row.
        Assert.True(rows[0].InstantiateDanmu(new DanmuController.DanmuEntity("你好", ColorUtil.GetColor(4), false)));
        var comment = rows[0].DanmuEntityList.First!.Value;
        // It looks at (0, 9, 1): its forward axis is +z, at right angles to the row.
        AssertNear(new Vector3(0, 0, 1), comment.transform.forward);
        AssertNear(new Vector3(0, 9, 0), comment.transform.position);
        // The velocity points from start to end, here +x, and its length is the default speed of 1
        // unit per second.
        AssertNear(new Vector3(1, 0, 0), comment.GetComponent<PhysicsBody>()!.velocity);
    }

    /// <summary>
    /// The limit is the newest comment's length plus the gap: 1 + 2 = 3 units from the row's start.
    /// 2.99 is refused and exactly 3.0 is accepted, so the limit itself counts as enough room.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false)]
    [InlineData(2.99f, false)]
    [InlineData(3.0f, true)]
    [InlineData(4.0f, true)]
    public void A_row_takes_a_comment_once_its_newest_is_its_length_and_the_gap_away(float distance, bool accepted)
    {
        Controller.SetPosition(new Vector3(0, 10, 0), new Vector3(10, 10, 0));
        var row = Controller._BillBoardRowList![0];
        Assert.True(row.InstantiateDanmu(new DanmuController.DanmuEntity("a", Color.white, false)));
        // The row holds a single comment, so the first entry is also the newest, the one whose
        // distance decides.
        var newest = row.DanmuEntityList.First!.Value;
        // A comment 1.0 unit long: its three pieces' world x-scales add up to 1.
        newest.transform.localScale = Vector3.one;
        // The root scale was just set to 1 because the length is measured in world units: at the
        // wall's own scale of 0.3 these widths would add up to 0.3 instead of 1.
        SetWidth(newest, "Barrage01", 0.25f);
        SetWidth(newest, "Barrage02", 0.5f);
        SetWidth(newest, "Barrage03", 0.25f);
        // Secures the premise of the test: with another length the distances in the cases above
        // would prove nothing about the limit.
        Assert.Equal(1f, newest.GetComponent<BarrageSizeController>()!.GetDanmuLength(), 5);
        // Moved by hand and with no frame stepped before the next call, so the flight cannot
        // change the distance under test.
        newest.transform.position = row.StartPosition + new Vector3(distance, 0, 0);

        Assert.Equal(accepted, row.InstantiateDanmu(new DanmuController.DanmuEntity("b", Color.white, false)));
        // A refused comment must leave no entry behind, or it would itself become the newest and
        // block the row.
        Assert.Equal(accepted ? 2 : 1, row.DanmuEntityList.Count);
    }

    [Fact]
    public void A_row_holds_at_most_nine_comments_and_a_destroyed_newest_one_no_longer_blocks()
    {
        Controller.SetPosition(new Vector3(0, 10, 0), new Vector3(10, 10, 0));
        var row = Controller._BillBoardRowList![0];
        Controller._MinEntityGap = -100f; // room behind every comment: only the count decides
        // Count runs the call for all ten numbers and counts the accepted ones, so nine means that
        // one was turned away although there was room.
        var placed = Enumerable.Range(0, 10).Count(i => row.InstantiateDanmu(new DanmuController.DanmuEntity("c" + i, Color.white, false)));
        Assert.Equal(9, placed);

        // With the gap back at 2 the second row refuses "y" for lack of room, since its count of
        // one is far below the limit.
        Controller._MinEntityGap = 2f;
        var other = Controller._BillBoardRowList[1];
        Assert.True(other.InstantiateDanmu(new DanmuController.DanmuEntity("x", Color.white, false)));
        Assert.False(other.InstantiateDanmu(new DanmuController.DanmuEntity("y", Color.white, false)));
        // DestroyImmediate works without a frame step, so the very next call already meets a
        // newest comment that no longer exists and has to accept "y" in the same place.
        EngineObject.DestroyImmediate(other.DanmuEntityList.First!.Value);
        Assert.True(other.InstantiateDanmu(new DanmuController.DanmuEntity("y", Color.white, false)));
    }

    [Fact]
    public void A_short_feed_plays_in_order_one_comment_a_tick_and_asks_for_the_feed_on_every_tick()
    {
        // Two walls, so one tick makes two requests; the tick count further down relies on that
        // number.
        var source = new RecordingFeedSource("wall-1", "wall-2");
        DanmuController.FeedSource = source;
        Controller._MinEntityGap = -100f; // nothing waits for room: placement order is tick order
        Controller.SetDanmuDataSet(Feed("1", "2", "3"));
        PlaceOnWall();

        var ticks = new List<int>();
        // 14 s: ticks at 1, 3, ..., 13 s; the sixth comment (tick at 11 s, under 2 s of delay) is surely placed.
        var seen = WatchComments(700, frame =>
        {
            // With t ticks noted, 2 × t requests are accounted for, and more than that means a
            // tick ran in this frame. After the first tick there are 2 requests against 0, so the
            // frame is noted; in the next frame 2 is no longer more than 2.
            if (source.Requests.Count > 2 * ticks.Count)
                ticks.Add(frame);
        });

        // A delay under 2 s cannot carry a comment past the one from the following tick, so the
        // order holds. The comment of the tick at 13 s may still be waiting when the 14 s are
        // over, hence the first six only.
        Assert.Equal(["1", "2", "3", "1", "2", "3"], seen.Take(6));
        // Seven ticks with two walls each make 14 requests, and within a tick the walls are asked
        // in the order of the source.
        Assert.Equal(Enumerable.Repeat(new[] { "wall-1", "wall-2" }, 7).SelectMany(w => w), source.Requests);
        Assert.Equal([49, 149, 249, 349, 449, 549, 649], ticks); // 1 s, then every 2 s (frame n ends at (n + 1) × 20 ms)
    }

    /// <summary>Steps frames and lists the texts of the comments in the order they appeared (also those gone since).</summary>
    private List<string> WatchComments(int frames, Action<int>? afterFrame = null)
    {
        var seen = new List<string>();
        // Starts empty, so comments already on the wall when the method is called are listed as
        // new after its first frame.
        var known = new HashSet<SceneObject>();
        for (var frame = 0; frame < frames; frame++)
        {
            // The frame runs before the callback, so the callback for frame n sees the state at (n
            // + 1) × 20 ms.
            Host.StepFrame();
            afterFrame?.Invoke(frame);
            // Add returns true at the first sight of an object and false later, so a comment that
            // stays for hundreds of frames is listed once, and two comments with equal text are
            // still listed separately.
            foreach (var comment in _scene.Comments().Where(known.Add))
                seen.Add(WallScene.TextOf(comment));
        }
        return seen;
    }

    [Fact]
    public void A_feed_of_one_comment_plays_it_on_every_tick_and_a_full_feed_asks_for_nothing()
    {
        var source = new RecordingFeedSource("wall-1");
        DanmuController.FeedSource = source;
        Controller._MinEntityGap = -100f;
        Controller.SetDanmuDataSet(Feed("only"));
        PlaceOnWall();
        var seen = WatchComments(450); // 9 s: ticks at 1, 3, 5, 7 s, each with less than 2 s of delay

        // With a single comment the cursor wraps back to it after each tick, so the feed never
        // runs dry.
        Assert.Equal(["only", "only", "only", "only"], seen);

        // The one-comment feed asked for itself on its ticks; those requests must go, or the check
        // for none below would fail on them.
        source.Requests.Clear();
        // The ticks go on from the earlier placement, so the 4 s below cover two more of them,
        // which leaves the 25 comments nearly untouched.
        Controller.SetDanmuDataSet(Feed([.. Enumerable.Range(0, 25).Select(i => "c" + i)]));
        Host.StepSeconds(4);
        Assert.Empty(source.Requests); // 25 ahead of the cursor: no refresh
    }

    [Fact]
    public void Without_a_feed_or_without_rows_nothing_is_placed()
    {
        // There are no rows yet, so even a delay of 0 shows nothing.
        Controller.GenerateOneDanmu("too early", Color.white, 0f, true);
        Host.StepSeconds(1);
        Assert.Empty(_scene.Comments());

        // Now there are rows but still no feed. The 5 s span several ticks, and they also show
        // that the comment sent too early was dropped and not kept for later.
        PlaceOnWall();
        Host.StepSeconds(5);
        Assert.Empty(_scene.Comments());
    }

    [Fact]
    public void The_visitors_own_comment_shows_after_half_a_second_on_a_row_with_its_particle_mark()
    {
        // No feed is set, so the ticks place nothing and the visitor's comment is the only one
        // that can appear.
        PlaceOnWall();
        Host.StepSeconds(0.2);
        Controller.GenerateOneDanmu("你好，老街", ColorUtil.GetColor("BLUE"), 0.5f, isSelfSend: true);

        // 0.48 s is still short of the delay and the next 0.04 s lead to 0.52 s, so the two checks
        // enclose the half second from both sides.
        Host.StepSeconds(0.48);
        Assert.Empty(_scene.Comments());
        Host.StepSeconds(0.04);
        var comment = Assert.Single(_scene.Comments());

        Assert.Equal("你好，老街", WallScene.TextOf(comment));
        Assert.True(comment.transform.Find(DanmuController.ParticlePath)!.sceneObject.activeSelf);
        // The row is drawn at random, so the height of any of the rows is accepted.
        var rowHeights = Controller._BillBoardRowList!.Select(r => r.StartPosition.y).ToList();
        Assert.Contains(rowHeights, y => MathF.Abs(y - comment.transform.position.y) < 1e-4f);
        Assert.Equal(ColorUtil.GetColor("BLUE"), Piece(comment, "Barrage02").sharedMaterials[0]!.color);
    }

    [Fact]
    public void Feed_colours_colour_the_pieces_but_not_their_accents_and_unknown_names_are_red()
    {
        Controller.SetPosition(new Vector3(0, 10, 0), new Vector3(10, 10, 0));
        var rows = Controller._BillBoardRowList!;
        // The lower-case spelling is not among the known names, so GetColor answers with red;
        // "BLUE" in capitals is the known one.
        rows[0].InstantiateDanmu(new DanmuController.DanmuEntity("x", ColorUtil.GetColor("blue"), false));
        var comment = rows[0].DanmuEntityList.First!.Value;
        var red = ColorUtil.GetColor("RED");

        // Head and tail have two material slots, the body colour in 0 and the accent in 1. A
        // comment must have materials of its own: if it shared the template's, colouring it would
        // colour the template as well, which the last check rules out.
        var head = Piece(comment, "Barrage01").sharedMaterials;
        var tail = Piece(comment, "Barrage03").sharedMaterials;
        Assert.Equal(red, head[0]!.color);
        Assert.Equal(Color.white, head[1]!.color); // the accent slot is left alone
        Assert.Equal(red, Piece(comment, "Barrage02").sharedMaterials[0]!.color);
        Assert.Equal(red, tail[0]!.color);
        Assert.Equal(Color.white, tail[1]!.color);
        // The wall's template keeps its own colours.
        Assert.NotEqual(red, Piece(Controller._DanmuTemplate!, "Barrage02").sharedMaterials[0]!.color);
    }

    [Fact]
    public void Comments_are_sized_to_their_text_by_the_fonts_metrics()
    {
        Controller.SetPosition(new Vector3(0, 10, 0), new Vector3(10, 10, 0));
        var rows = Controller._BillBoardRowList!;
        // The two comments go on different rows because the second would find no room on the first
        // one's row before any frame has passed.
        rows[0].InstantiateDanmu(new DanmuController.DanmuEntity("短", Color.white, false));
        rows[1].InstantiateDanmu(new DanmuController.DanmuEntity("一条长一点的评论文字", Color.white, false));
        var small = rows[0].DanmuEntityList.First!.Value;
        var large = rows[1].DanmuEntityList.First!.Value;

        foreach (var comment in new[] { small, large })
        {
            var text = comment.transform.Find(DanmuController.ContentPath)!.sceneObject.GetComponent<TextRenderer>()!;
            // m: the text's rendered size (its world box, measured before the comment was scaled to 0.3).
            var m = text.bounds.size.magnitude / DanmuController.CommentScale;
            var middle = comment.transform.Find(BarrageSizeController.MiddlePath)!;
            var tail = comment.transform.Find(BarrageSizeController.TailPath)!;
            // Head and tail are 1 unit wide and the head is centred on 0, so the middle piece runs
            // from -0.5 to -0.5 - m. For m = 4 its centre is at -2.5, the tail's centre at -5, and
            // the whole length is 0.3 × (4 + 2) = 1.8.
            Assert.Equal(m, middle.localScale.x, 3);
            Assert.Equal(-(0.5f * m + 0.5f), middle.localPosition.x, 3);
            Assert.Equal(-(m + 1f), tail.localPosition.x, 3);
            Assert.Equal(0.3f * (m + 2f), comment.GetComponent<BarrageSizeController>()!.GetDanmuLength(), 3);
            // The text lies over the middle piece, in front of the comment.
            var bodyEnd = comment.transform.TransformPoint(new Vector3(-0.5f - m, 0, 0)).x;
            // Comparing world x works because the comment faces +z, so its own x axis runs along
            // the world's. The small slack absorbs rounding.
            Assert.True(text.bounds.min.x >= bodyEnd - 1e-3f, $"the text starts at {text.bounds.min.x}, the middle piece at {bodyEnd}");
        }
        var smallMiddle = small.transform.Find(BarrageSizeController.MiddlePath)!.localScale.x;
        var largeMiddle = large.transform.Find(BarrageSizeController.MiddlePath)!.localScale.x;
        // The size is the diagonal of the text's box and so includes the height, which is why ten
        // characters give less than ten times the width of one.
        Assert.True(largeMiddle > 5 * smallMiddle, $"ten characters stretch the middle to {largeMiddle}, one to {smallMiddle}");
    }

    [Fact]
    public void Comments_fly_at_constant_speed_and_close_with_the_end_animation_near_the_end_then_go()
    {
        PlaceOnWall();
        // Set before the comment is made, because a comment has its velocity from the moment it is
        // placed.
        Controller._EntityMoveSpeed = 1.5f;
        Controller.GenerateOneDanmu("走", Color.white, 0f, false);
        Host.StepFrame();
        var comment = Assert.Single(_scene.Comments());
        // The row is picked at random, so it is found as the one that holds an entry.
        var row = Controller._BillBoardRowList!.Single(r => r.DanmuEntityList.Count == 1);
        var start = comment.transform.position;
        Host.StepSeconds(1.0);
        AssertNear(start + new Vector3(1.5f, 0, 0), comment.transform.position);

        var animator = comment.transform.Find(DanmuController.ModelAniPath)!.sceneObject.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        var framesToEnd = 0;
        // The bound of 500 frames, 10 s, keeps a comment that never closes from hanging the test;
        // the distance checks below then fail.
        while (!animator.GetCurrentStateInfo().IsName(DanmuController.EndStateName) && framesToEnd++ < 500)
            Host.StepFrame();
        // At 1.5 units per second a frame covers 0.03 units, so the first frame closer than 1.0 is
        // still about 0.97 away. The lower bound of 0.9 shows that the animation did not start
        // late.
        Assert.True(Vector3.Distance(comment.transform.position, row.EndPosition) < 1.0f);
        Assert.True(Vector3.Distance(comment.transform.position, row.EndPosition) > 0.9f);
        // The comment leaves the row's list when it starts to close, while its object lives on for
        // the animation, so it no longer counts towards the row's limit.
        Assert.Empty(row.DanmuEntityList);

        var model = comment.transform.Find("ModelAni/Model")!;
        Host.StepSeconds(0.7);
        Assert.True(model.localScale.y < 0.2f, "the end animation folds the comment");
        // 0.7 + 0.26 = 0.96 s into the end animation the comment still exists, and 0.06 s later,
        // at 1.02 s, it is gone. Together the two checks pin the removal to about one second.
        Host.StepSeconds(0.26);
        Assert.False(comment.IsAbsent());
        Host.StepSeconds(0.06);
        Assert.True(comment.IsAbsent());
    }

    [Fact]
    public void Every_placement_of_a_wall_adds_five_rows_and_one_more_tick()
    {
        Controller._MinEntityGap = -100f;
        // Thirty comments are far more than the ticks of this test use, so the cursor never wraps
        // and its value is the number of comments taken.
        Controller.SetDanmuDataSet(Feed([.. Enumerable.Range(0, 30).Select(i => "c" + i)]));
        PlaceOnWall();
        PlaceOnWall();
        Assert.Equal(10, Controller._BillBoardRowList!.Count);

        Host.StepSeconds(1.0);
        // Both placements tick at 1 s and again at 3 s, two comments each time. The cursor moves
        // at the tick itself, not when the delayed comment appears, so the numbers are exact.
        Assert.Equal(2, Controller._DanmuDatasetCursor);
        Host.StepSeconds(2.0);
        Assert.Equal(4, Controller._DanmuDatasetCursor);
    }

    [Fact]
    public void Destroy_stops_the_ticks_and_takes_every_comment_with_it()
    {
        Controller._MinEntityGap = -100f;
        Controller.SetDanmuDataSet(Feed("a", "b"));
        PlaceOnWall();
        Host.StepSeconds(6);
        var comments = _scene.Comments();
        // Assert.All passes on an empty list, so without this check the one after Destroy could
        // succeed with nothing to destroy.
        Assert.NotEmpty(comments);
        // Taken before Destroy so that the test can see the list itself being emptied.
        var feed = Controller._DanmuStringList!;

        Controller.Destroy();

        Assert.True(Controller.IsAbsent());
        Assert.All(comments, c => Assert.True(c.IsAbsent()));
        Assert.Empty(feed);
        Host.StepSeconds(5); // no tick runs on the destroyed controller
    }

    [Fact]
    public void A_new_feed_replaces_the_copy_and_starts_from_its_first_comment()
    {
        var first = Feed("a", "b", "c");
        Controller.SetDanmuDataSet(first);
        // Set by hand as if two comments had been played. A new feed must bring it back to 0,
        // whereas RefreshDanmuDataSet may keep the position.
        Controller._DanmuDatasetCursor = 2;
        Controller.SetDanmuDataSet(Feed("x"));

        Assert.Equal(0, Controller._DanmuDatasetCursor);
        Assert.Equal(["x"], Controller._DanmuStringList!.Select(c => c.comment));
        Assert.Equal(3, first.Count); // the caller's list is copied, not kept
    }

    /// <summary>
    /// A misspelt piece name ends in a null reference here, not in a failed assertion.
    /// </summary>
    private static MeshRenderer Piece(SceneObject comment, string piece) =>
        comment.transform.Find(BarrageSizeController.ModelPath + piece)!.sceneObject.GetComponent<MeshRenderer>()!;

    private static void SetWidth(SceneObject comment, string piece, float width)
    {
        var t = comment.transform.Find(BarrageSizeController.ModelPath + piece)!;
        t.localScale = new Vector3(width, 1, 1);
    }

    /// <summary>
    /// Compares the length of the difference, so the tolerance covers all three axes together, and
    /// a difference of exactly the tolerance passes.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");
}
