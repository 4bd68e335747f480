/*
 * Checks DanMuEntity, a layer that queues comments and shows them along a repeating timeline,
 * together with its item pool. ReceiveDanmu queues a comment, lengthens the timeline if needed and
 * ends the pause; the following frames advance the clock tmp_time and start queued comments
 * through the pool. Set-up has to succeed first, or nothing is shown. The isDisplaying mark keeps
 * a queued comment from starting twice until Move hides and recycles its item. The tests step the
 * engine by hand in frames of 0.02 s, and the last class runs the demo scene.
 */
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Module.Tests.Support;
using Quolm.Platform.AR;
using Script.Module.DanMu;

namespace Module.Tests.Danmaku;

public sealed class DanMuEntityTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The array is a copy but holds the queue's own items, so a test can read or change an item
    /// without taking it out of the queue.
    /// </summary>
    private static DanmaKuDataItem[] Queue(DanMuEntity layer) => layer.dmDataMsgQueue.ToArray();

    [Fact]
    public void A_new_layer_has_the_documented_initial_values()
    {
        var layer = new DanmakuScene().Layer;

        Assert.Equal((0.2f, 0.8f, 50, 100, 500), (layer.scaleItem, layer.fontsizebsize, layer.maxDisplay, layer.maxPool, layer.maxObject));
        Assert.Equal((DanMuEntity.Mode.FullContent, DanMuEntity.Direction.Left, 1.0f, 1.0f), (layer.mode, layer.direction, layer.rate, layer.Alpha));
        // A new layer starts paused; the first accepted comment ends the pause.
        Assert.True(layer.isPause);
        Assert.Equal((0f, 0f, 0, 0), (layer.tmp_time, layer.dmMaxLenghtTime, layer.currentDisplay, layer.count));
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 0)), (layer.v01, layer.v10));
        Assert.False(layer.moveComments);
        Assert.Null(layer._DanmuPool);
    }

    [Fact]
    public void Set_up_takes_the_layers_own_canvas_gives_it_the_camera_and_makes_an_empty_registered_pool()
    {
        var scene = new DanmakuScene();
        var camera = new SceneObject("AR Camera").AddComponent<Camera>();

        Assert.True(scene.Init(camera));

        Assert.Same(scene.LayerObject.GetComponent<Engine.UI.Canvas>(), scene.Layer.c);
        Assert.Same(camera, scene.Layer.c!.worldCamera);
        Assert.Same(scene.Layer, scene.Layer._DanmuPool!._DanmuEntity);
        // Set-up does not look for the anchors yet: the list fills when an item is made.
        Assert.Empty(scene.Layer._DanmuPool._RowAnchorList);
        Assert.Empty(scene.Layer._DanmuPool.p);
    }

    [Fact]
    public void Set_up_prefers_the_parent_render_canvas()
    {
        var scene = new DanmakuScene(withCanvas: false);
        var other = new SceneObject("Other canvas").AddComponent<Engine.UI.Canvas>();
        // The scene is built without a canvas, so set-up succeeds only because of this one; the
        // next test shows the failure without it.
        scene.Layer._ParentRender = other;

        Assert.True(scene.Init());
        Assert.Same(other, scene.Layer.c);
    }

    [Fact]
    public void Set_up_fails_for_an_absent_layer_and_without_a_canvas()
    {
        DanMuEntity? none = null;
        Assert.False(DanMuEntity.InitDanmuEntity(ref none, null));

        var scene = new DanmakuScene(withCanvas: false);
        using var log = Log.Capture();
        Assert.False(scene.Init());
        Assert.Null(scene.Layer._DanmuPool);
        Assert.True(log.Contains("needs at least one canvas", LogLevel.Error));
    }

    [Fact]
    public void Arrival_stores_the_scaled_size_the_clock_value_and_stretches_the_timeline()
    {
        var scene = new DanmakuScene();
        scene.Init();
        // Moves the clock by hand, so that the arrival time stored in the item can be told from
        // the default 0.
        scene.Layer.tmp_time = 2f;

        scene.Layer.ReceiveDanmu("你好", Color.red, 0.5f, 7f, 3, 4f);

        var item = Assert.Single(Queue(scene.Layer));
        Assert.Equal(("你好", Color.red, 15, 4f, 0.5f, 2f, 0f, false),
            (item._content, item._color, item._size, item._duration, item._startOffset, item._timeOffset, item._startz, item.isDisplaying));
        // The length is clock + duration + 1 second: 2 + 4 + 1 = 7. The start offset of 0.5 does
        // not enter into it.
        Assert.Equal(7f, scene.Layer.dmMaxLenghtTime);
        Assert.False(scene.Layer.isPause);

        // A shorter window inside the timeline leaves its length alone.
        scene.Layer.ReceiveDanmu("b", Color.red, 0f, 0f, 1, 1f);
        // This window would need only 2 + 1 + 1 = 4 seconds.
        Assert.Equal(7f, scene.Layer.dmMaxLenghtTime);
    }

    [Fact]
    public void A_layer_that_was_never_set_up_keeps_its_comments_and_says_so_once()
    {
        var scene = new DanmakuScene();
        using var log = Log.Capture(LogLevel.Error);
        scene.Layer.ReceiveDanmu("x", Color.red, 0f, 0f, 1, 10f);

        _engine.Host.StepFrames(5);

        // Five frames meet the missing set-up, yet the error appears once and does not flood the
        // log.
        Assert.Single(log.Lines, l => l.Contains("not set up"));
        Assert.False(Assert.Single(Queue(scene.Layer)).isDisplaying);
        Assert.Equal(0, scene.Layer.currentDisplay);
    }

    [Fact]
    public void Arrival_without_a_template_is_refused_and_dropped()
    {
        var scene = new DanmakuScene();
        scene.Init();
        scene.Layer.itemTemplate = null;
        using var log = Log.Capture();

        scene.Layer.ReceiveDanmu("x", Color.red, 0f, 0f, 1, 1f);

        Assert.Empty(Queue(scene.Layer));
        // A refused comment does not end the initial pause either, so the clock stays still.
        Assert.True(scene.Layer.isPause);
        Assert.True(log.Contains("no comment template", LogLevel.Error));
    }

    [Fact]
    public void A_comment_of_four_seconds_makes_a_five_second_timeline_that_starts_again_after_it()
    {
        var scene = new DanmakuScene();
        scene.Init();
        scene.Layer.ReceiveDanmu("loop", Color.red, 0f, 0f, 1, 4f);
        Assert.Equal(5f, scene.Layer.dmMaxLenghtTime);

        _engine.Host.StepFrame();
        Assert.Equal(1, scene.Layer.currentDisplay);
        var item = Assert.Single(Queue(scene.Layer));
        Assert.True(item.isDisplaying);

        // 5.00 s of frames: the clock passes 5 in the frame after (5.02 > 5) and is set back to 0.
        _engine.Host.StepSeconds(4.98);
        Assert.True(scene.Layer.tmp_time > 4.9f);
        _engine.Host.StepFrame();
        Assert.Equal(0f, scene.Layer.tmp_time);

        // Still marked as shown: it is not started again until something hides it.
        _engine.Host.StepFrame();
        Assert.Equal(1, scene.Layer.currentDisplay);
        // Does by hand what hiding an item does to the mark, because moveComments is off and
        // nothing hides the comment here.
        item.isDisplaying = false;
        _engine.Host.StepFrame();
        // Only the mark was cleared, not the counter, so the second start raises currentDisplay
        // from 1 to 2.
        Assert.Equal(2, scene.Layer.currentDisplay);
        Assert.True(item.isDisplaying);
    }

    [Fact]
    public void Comments_received_at_two_and_three_seconds_start_when_their_windows_open()
    {
        var scene = new DanmakuScene();
        scene.Init();
        scene.Layer.tmp_time = 2f;
        scene.Layer.ReceiveDanmu("first", Color.red, 0f, 0f, 1, 1f);
        _engine.Host.StepFrame();
        Assert.Equal(1, scene.Layer.currentDisplay);

        // The first comment made a timeline of 2 + 1 + 1 = 4 seconds, so the clock reaches 3
        // before it would be set back to 0.
        while (scene.Layer.tmp_time < 3f)
            _engine.Host.StepFrame();
        scene.Layer.ReceiveDanmu("second", Color.red, 0f, 0f, 1, 1f);
        // Receiving only queues the comment; it takes a frame to start it.
        Assert.Equal(1, scene.Layer.currentDisplay);
        _engine.Host.StepFrame();

        Assert.Equal(2, scene.Layer.currentDisplay);
        Assert.All(Queue(scene.Layer), item => Assert.True(item.isDisplaying));
        // The first comment is still there after its one second, because with moveComments off
        // nothing hides it.
        Assert.Equal(["first", "second"], scene.ShownObjects().Select(DanmakuScene.TextOf));
    }

    [Fact]
    public void A_paused_layer_keeps_its_clock_and_starts_nothing_until_it_continues_or_receives()
    {
        var scene = new DanmakuScene();
        scene.Init();
        scene.Layer.ReceiveDanmu("a", Color.red, 0f, 0f, 1, 10f);
        // Pausing before any frame has run keeps the clock at 0 and leaves "a" queued but not
        // started.
        scene.Layer.Pause();

        _engine.Host.StepSeconds(1);
        Assert.Equal((0f, 0), (scene.Layer.tmp_time, scene.Layer.currentDisplay));

        scene.Layer.ReceiveDanmu("b", Color.red, 0f, 0f, 1, 10f);
        Assert.False(scene.Layer.isPause);
        _engine.Host.StepFrame();
        // Receiving "b" ended the pause for the whole layer, so the waiting "a" starts in the same
        // frame.
        Assert.Equal(2, scene.Layer.currentDisplay);

        scene.Layer.Pause();
        var clock = scene.Layer.tmp_time;
        _engine.Host.StepFrames(10);
        Assert.Equal(clock, scene.Layer.tmp_time);
        scene.Layer.Continue();
        _engine.Host.StepFrame();
        Assert.True(scene.Layer.tmp_time > clock);
    }

    [Fact]
    public void Sixty_eligible_comments_start_fifty_one_in_the_first_frame_and_the_rest_in_the_next()
    {
        var scene = new DanmakuScene();
        scene.Init();
        for (var i = 0; i < 60; i++)
            scene.Layer.ReceiveDanmu("c" + i, Color.red, 0f, 0f, 1, 10f);

        _engine.Host.StepFrame();
        // The limit works per frame and lets one more start than maxDisplay, which is 50 on a new
        // layer.
        Assert.Equal(51, scene.Layer.currentDisplay);
        Assert.Equal(51, scene.Layer.count);
        // The queue turned once: it is in arrival order again.
        Assert.Equal(Enumerable.Range(0, 60).Select(i => "c" + i), Queue(scene.Layer).Select(item => item._content));

        _engine.Host.StepFrame();
        // The other 9 start although 51 are already showing, so maxDisplay does not cap the total
        // on screen.
        Assert.Equal(60, scene.Layer.currentDisplay);
    }

    [Fact]
    public void A_new_item_is_made_from_the_template_under_the_canvas_at_an_anchor_and_gets_sized_and_a_still_motion()
    {
        var scene = new DanmakuScene();
        scene.Init();
        // A fixed seed makes the choice of anchors repeatable.
        scene.Layer._DanmuPool!.random = new Random(3);
        scene.Layer.ReceiveDanmu("墙上的话", Color.red, 0f, 0f, 1, 10f);
        scene.Layer.ReceiveDanmu("second", Color.red, 0f, 0f, 1, 10f);

        _engine.Host.StepFrame();

        var shown = scene.ShownObjects();
        Assert.Equal(2, shown.Count);
        Assert.Equal("墙上的话", DanmakuScene.TextOf(shown[0]));
        Assert.All(shown, s => Assert.Contains(s.transform.position, DanmakuScene.AnchorPositions));
        var barrage = shown[0].GetComponent<RecordingBarrage>()!;
        Assert.Equal(1, barrage.Resized);
        // The direction is Left, the initial value, and the speed is 0 because moveComments is
        // off.
        Assert.Equal((new Vector3(-1, 0, 0), 0f), Assert.Single(barrage.Moves));
        // Every made item adds the four anchors again.
        Assert.Equal(DanmakuScene.AnchorPositions.Concat(DanmakuScene.AnchorPositions), scene.Layer._DanmuPool._RowAnchorList);
        Assert.All(Queue(scene.Layer), item => Assert.True(item.isDisplaying));
    }

    [Fact]
    public void Every_anchor_is_chosen_over_many_items()
    {
        var scene = new DanmakuScene();
        scene.Init();
        for (var i = 0; i < 40; i++)
            scene.Layer.ReceiveDanmu("c" + i, Color.red, 0f, 0f, 1, 10f);

        // One frame is enough for all 40 comments, since up to 51 start in a frame.
        _engine.Host.StepFrame();

        Assert.Equal(DanmakuScene.AnchorPositions.ToHashSet(), scene.ShownObjects().Select(s => s.transform.position).ToHashSet());
    }

    [Fact]
    public void A_missing_anchor_shows_nothing_and_leaves_no_half_made_object()
    {
        var scene = new DanmakuScene(withAnchors: false);
        scene.Init();
        using var log = Log.Capture();
        scene.Layer.ReceiveDanmu("x", Color.red, 0f, 0f, 1, 10f);

        _engine.Host.StepFrames(3);

        Assert.Empty(scene.ShownObjects());
        // A failed start must leave both counters untouched, or they would drift further with each
        // frame that tries again.
        Assert.Equal((0, 0), (scene.Layer.currentDisplay, scene.Layer.count));
        Assert.Single(log.Lines, l => l.Contains("is missing from the scene"));
        // The unset mark keeps the comment eligible, so it can start once the anchors exist.
        Assert.False(Assert.Single(Queue(scene.Layer)).isDisplaying);
        Assert.True(log.Contains("'Cube' is missing", LogLevel.Error));
    }

    [Fact]
    public void Move_counts_the_showing_time_then_hides_and_recycles_the_item_for_the_next_comment()
    {
        var scene = new DanmakuScene();
        scene.Init();
        scene.Layer.ReceiveDanmu("a", Color.red, 0f, 0f, 1, 1f);
        _engine.Host.StepFrame();
        var data = Assert.Single(Queue(scene.Layer));
        var pool = scene.Layer._DanmuPool!;
        // A second item for the same data, made by hand so that the test can hold it and drive its
        // Move routine. Its duration of 1 second decides when Move ends.
        var item = pool.New(0, "driver", Color.red, 0f, 5, 1f, scene.Layer.c);
        item.Register(data);
        Assert.Equal(2, scene.Layer.count);

        var task = scene.Layer.StartTask(scene.Layer.Move(item, new Vector3(5, 0, 0), 3f));
        _engine.Host.StepSeconds(0.5);
        // Half a second in, the showing time is near 0.5; the margin of 0.1 allows for whole
        // frames of 0.02 s.
        Assert.True(item.currdelataTime is > 0.4 and < 0.6);
        _engine.Host.StepSeconds(1.0);

        Assert.True(task.IsDone);
        // Recycling resets the item and detaches it from its data, so the next comment does not
        // inherit an old showing time.
        Assert.Equal(0, item.currdelataTime);
        Assert.Null(item.mMsgData);
        Assert.False(data.isDisplaying);
        Assert.Equal(0, scene.Layer.currentDisplay);
        // One of the two items went back to the pool; the one the layer started itself is still in
        // use.
        Assert.Equal(1, scene.Layer.count);
        Assert.Same(item, Assert.Single(pool.p));

        // The next start takes the free item instead of making an object.
        var objects = scene.ShownObjects().Count;
        var reused = pool.New(9, "again", Color.blue, 1f, 2, 3f, scene.Layer.c);
        Assert.Same(item, reused);
        // All values must be those of the second call: a reused item that kept an old field would
        // show the previous comment's text, colour or timing.
        Assert.Equal((9, "again", Color.blue, 1f, 2, 3f), (reused._id, reused._content, reused._color, reused._startOffset, reused._size, reused._duration));
        Assert.Equal(objects, scene.ShownObjects().Count);
        Assert.Empty(pool.p);
    }

    [Fact]
    public void The_pool_keeps_at_most_one_hundred_free_items()
    {
        var scene = new DanmakuScene();
        scene.Init();
        var pool = scene.Layer._DanmuPool!;
        var items = Enumerable.Range(0, 101).Select(_ => new DanmakuItem()).ToArray();
        // Recycle lowers the count by one per item, so it has to start at the number of items
        // handed in.
        scene.Layer.count = 101;

        foreach (var item in items)
            pool.Recycle(item);

        // The pool is full at maxPool, 100 on a new layer, so the 101st item is not kept, yet it
        // still lowers the count to 0.
        Assert.Equal(100, pool.p.Count);
        Assert.DoesNotContain(items[100], pool.p);
        Assert.Equal(0, scene.Layer.count);
    }

    [Fact]
    public void Clear_and_destruction_empty_the_pool_the_queue_and_drop_the_template()
    {
        // Both ways of ending a layer have to clean up alike, so the same checks run for Clear and
        // for destruction.
        foreach (var destroy in new[] { false, true })
        {
            var scene = new DanmakuScene();
            scene.Init();
            scene.Layer._DanmuPool!.p.Push(new DanmakuItem());
            // Held separately because the layer drops its own reference, and the pool has to be
            // inspected afterwards.
            var pool = scene.Layer._DanmuPool;
            scene.Layer.ReceiveDanmu("a", Color.red, 0f, 0f, 1, 1f);

            if (destroy)
                EngineObject.DestroyImmediate(scene.LayerObject);
            else
                scene.Layer.Clear();

            Assert.Empty(pool.p);
            Assert.Null(scene.Layer._DanmuPool);
            // Without a template the layer refuses new comments, so a cleared layer needs one
            // again before it can receive.
            Assert.Null(scene.Layer.itemTemplate);
            Assert.Empty(scene.Layer.dmDataMsgQueue);
        }
    }

    [Theory]
    [InlineData(DanMuEntity.Direction.Left, -1f, 0f)]
    [InlineData(DanMuEntity.Direction.Right, 1f, 0f)]
    [InlineData(DanMuEntity.Direction.Up, 0f, 1f)]
    [InlineData(DanMuEntity.Direction.Down, 0f, -1f)]
    public void With_moving_comments_on_a_shown_comment_travels_its_direction_then_is_hidden_and_its_object_reused(
        DanMuEntity.Direction direction, float dx, float dy)
    {
        var scene = new DanmakuScene();
        scene.Init();
        scene.Layer.moveComments = true;
        scene.Layer.direction = direction;
        scene.Layer.rate = 2f;
        scene.Layer.ReceiveDanmu("fly", Color.red, 0f, 0f, 1, 2f);

        _engine.Host.StepFrame();
        var shown = Assert.Single(scene.ShownObjects());
        var start = shown.transform.position;
        _engine.Host.StepSeconds(1.0);
        var halfway = shown.transform.position - start;
        // Distance is rate times seconds along the unit direction: 2 * 1 = 2 units. A frame moves
        // it 2 * 0.02 = 0.04, well inside the tolerance of 0.1.
        Assert.Equal(dx * 2f, halfway.x, 0.1f);
        Assert.Equal(dy * 2f, halfway.y, 0.1f);

        // Brings the time to about 2.1 seconds, past the duration of 2 but still before the end of
        // the timeline at 3.
        _engine.Host.StepSeconds(1.1);
        Assert.False(shown.activeSelf);
        Assert.Equal(0, scene.Layer.currentDisplay);
        Assert.Single(scene.Layer._DanmuPool!.p);

        // The timeline (3 s) starts again; the comment comes back on the same object.
        _engine.Host.StepSeconds(1.0);
        Assert.Equal(1, scene.Layer.currentDisplay);
        // One object in total, and the same one as before: the restart took the recycled item and
        // made nothing new.
        Assert.Same(shown, Assert.Single(scene.ShownObjects()));
        Assert.True(shown.activeSelf);
    }

    [Fact]
    public void In_realtime_mode_each_comment_is_shown_once()
    {
        var scene = new DanmakuScene();
        scene.Init();
        scene.Layer.mode = DanMuEntity.Mode.Realtime;
        scene.Layer.moveComments = true;
        scene.Layer.ReceiveDanmu("once", Color.red, 0f, 0f, 1, 1f);

        _engine.Host.StepFrame();
        // Starting a comment in this mode removes it from the queue, so a new pass of the timeline
        // finds nothing to repeat.
        Assert.Empty(scene.Layer.dmDataMsgQueue);
        // The timeline lasts 0 + 1 + 1 = 2 seconds, so five seconds would leave room for more than
        // one repeat.
        _engine.Host.StepSeconds(5);

        Assert.Equal(0, scene.Layer.currentDisplay);
        Assert.Single(scene.Layer._DanmuPool!.p);
        Assert.False(Assert.Single(scene.ShownObjects()).activeSelf);
    }

    [Fact]
    public void The_test_driver_sets_up_its_layer_with_the_ar_camera_and_idles_for_250_seconds()
    {
        var scene = new DanmakuScene();
        var arCamera = new SceneObject("AR Camera");
        var camera = arCamera.AddComponent<Camera>();
        arCamera.AddComponent<ARCameraManager>();
        var driver = scene.LayerObject.AddComponent<TestDanmaku>();

        // The driver does its set-up within this first frame; the test itself does not call Init.
        _engine.Host.StepFrame();

        Assert.Same(scene.Layer, driver._CurrDanmuEntity);
        Assert.NotNull(scene.Layer._DanmuPool);
        Assert.Same(camera, scene.Layer.c!.worldCamera);
        // With the first frame this makes about 249.92 seconds, just short of 250; the next 0.2
        // seconds pass the mark.
        _engine.Host.StepSeconds(249.9);
        Assert.False(driver.idleTask!.IsDone);
        _engine.Host.StepSeconds(0.2);
        Assert.True(driver.idleTask.IsDone);
    }
}

/// <summary>
/// Runs the demo scene as a whole, with real movement across the camera's view, and the driver
/// without any comments to feed.
/// </summary>
public sealed class TestDanmakuSceneTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_demo_scene_feeds_comments_that_enter_at_the_right_and_cross_the_view_leftwards()
    {
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var layer = TestDanmakuScene.Build(camera);

        // The anchors stand just beyond the right edge of the view, one above the other.
        var anchors = DanmukuPool.AnchorNames.Select(n => SceneObject.Find(n)!.transform.position).ToArray();
        // An anchor beyond the right edge lets a comment enter from outside the view instead of
        // appearing in the middle of it.
        Assert.All(anchors, a => Assert.True(camera.WorldToScreenPoint(a).x > camera.pixelWidth));
        Assert.Equal(4, anchors.Select(a => a.y).Distinct().Count());

        _engine.Host.StepSeconds(0.6);
        // The layer's single child is the first comment, which makes GetChild(0) below a sure way
        // to reach it.
        Assert.Equal(1, layer.transform.childCount);
        var shown = layer.transform.GetChild(0);
        Assert.Equal(TestDanmakuScene.DemoComments[0], DanmakuScene.TextOf(shown.sceneObject));
        var start = shown.position;
        _engine.Host.StepSeconds(3);
        Assert.True(shown.position.x < start.x - 2f, $"moved from {start} to {shown.position}");
        // The height stays the same to three decimals, so the movement is purely horizontal.
        Assert.Equal(start.y, shown.position.y, 3);

        _engine.Host.StepSeconds(3);
        // The tested point lies 3 units to the right of the comment's position; if even that is
        // left of the screen, the position is well outside. A comment already hidden passes too.
        Assert.True(camera.WorldToScreenPoint(shown.position + new Vector3(3f, 0f, 0f)).x < 0f || !shown.sceneObject.activeSelf);
        Assert.True(layer.dmDataMsgQueue.Count >= 3);
    }

    [Fact]
    public void Without_demo_comments_the_driver_feeds_nothing()
    {
        var scene = new DanmakuScene();
        scene.LayerObject.AddComponent<TestDanmaku>();

        _engine.Host.StepSeconds(10);

        Assert.Empty(scene.Layer.dmDataMsgQueue);
        // Still in the initial pause, which an accepted comment would have ended.
        Assert.True(scene.Layer.isPause);
    }
}
