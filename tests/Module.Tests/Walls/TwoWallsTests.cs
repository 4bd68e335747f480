using Engine;
using Engine.Mathematics;
using Script.Module.DanMu;

namespace Module.Tests.Walls;

/// <summary>
/// The site's two comment walls against the real content server: each plays its own feed on its own rows, whatever
/// order the feed answers come in, and comments never overlap on a row, also while feed answers reset the rows.
/// </summary>
public sealed class TwoWallsTests
{
    private static readonly int s_markers = WallsRig.PoisNear(WallsRig.InTheStreet).Count;

    private static List<string> ServerFeed(WallsRig rig, string poiId)
    {
        CommentFeedAnswer.Read(rig.Send(CommentRequests.Feed(rig.Server, poiId, "d", "m")), out var feed);
        return (feed ?? []).Select(c => c.comment).ToList();
    }

    [Fact]
    public void Each_wall_plays_its_own_feed_on_its_own_rows_and_asks_only_for_its_own_feed_again()
    {
        using var rig = new WallsRig();
        rig.SeedWalls();
        rig.DiscoverAndPlace(WallsRig.InTheStreet, s_markers);
        var ids = rig.Control.CurrentDanMuPoiInfo!.records!.Select(r => r.poiId!).ToList();
        var feeds = ids.ToDictionary(id => id, id => ServerFeed(rig, id));
        Assert.All(ids, id => Assert.Equal(WallsRig.SeededComments[id], feeds[id]));
        var controllers = rig.RowControllers();
        var seen = ids.ToDictionary(id => id, _ => new HashSet<string>());
        using var log = Log.Capture();

        // 12 s: ticks at 1, 3, ..., 11 s on each wall; the feeds are short, so each tick asks again.
        for (var frame = 0; frame < 600; frame++)
        {
            rig.Engine.Host.StepFrame();
            for (var w = 0; w < ids.Count; w++)
            {
                foreach (var comment in WallsRig.CommentsOn(controllers[w]))
                {
                    var text = global::Module.Tests.Support.WallScene.TextOf(comment);
                    Assert.True(feeds[ids[w]].Contains(text), $"{ids[w]} shows \"{text}\", not one of its comments");
                    Assert.True(WallsRig.OnARowOf(controllers[w], comment), $"\"{text}\" of {ids[w]} is off its wall's rows");
                    seen[ids[w]].Add(text);
                }
            }
        }

        foreach (var id in ids)
        {
            // Refresh answers of an unchanged feed go on where the wall is: it plays more than its first comment.
            Assert.True(seen[id].Count >= 3, $"{id} showed only {string.Join(", ", seen[id])}");
            // Six ticks of each wall in the 12 s (the first may fall before), each asking for its own wall's feed only.
            var asked = log.Lines.Count(l => l.Contains("GetDanMuCommentsFromNet poiId " + id, StringComparison.Ordinal));
            Assert.InRange(asked, 5, 7);
        }
    }

    [Fact]
    public void Feed_answers_go_to_the_wall_they_were_asked_for_in_whatever_order_they_arrive()
    {
        using var rig = new WallsRig();
        rig.SeedWalls();
        rig.DiscoverAndPlace(WallsRig.InTheStreet, s_markers);
        var ids = rig.Control.CurrentDanMuPoiInfo!.records!.Select(r => r.poiId!).ToList();
        var answers = ids.Select(id => rig.Send(CommentRequests.Feed(rig.Server, id, "d", "m"))).ToList();
        var feeds = ids.Select(id => ServerFeed(rig, id)).ToList();
        Assert.Equal(WallsRig.SeededComments[ids[0]], feeds[0]);
        var controllers = rig.RowControllers();

        foreach (var order in new[] { new[] { 0, 1 }, new[] { 1, 0 }, new[] { 1, 1, 0, 0 } })
        {
            rig.Engine.OnMainThread(() =>
            {
                foreach (var w in order)
                    rig.Control.OnGetDanMuCommentsFromNetResponse(answers[w], ids[w]);
                for (var w = 0; w < ids.Count; w++)
                {
                    Assert.Equal(feeds[w], controllers[w]._DanmuStringList!.Select(c => c.comment));
                    Assert.Equal(feeds[w], rig.Control.FeedOf(ids[w])!.Select(c => c.comment));
                }
                Assert.Equal(feeds[0], rig.Control.CurrentComments!.Select(c => c.comment));
            });
        }
        // An answer that does not name its wall is the first wall's.
        rig.Engine.OnMainThread(() => rig.Control.OnGetDanMuCommentsFromNetResponse(answers[1]));
        Assert.Equal(feeds[1], controllers[0]._DanmuStringList!.Select(c => c.comment));
        Assert.Equal(feeds[1], rig.Control.CurrentComments!.Select(c => c.comment));
        Assert.Equal(feeds[1], controllers[1]._DanmuStringList!.Select(c => c.comment));
    }

    [Fact]
    public void Comments_keep_their_gap_on_every_row_while_feed_answers_reset_the_rows()
    {
        using var rig = new WallsRig();
        rig.SeedWalls();
        rig.DiscoverAndPlace(WallsRig.InTheStreet, s_markers);
        var ids = rig.Control.CurrentDanMuPoiInfo!.records!.Select(r => r.poiId!).ToList();
        var controllers = rig.RowControllers();
        // The site's rows are 4 m long: with the 2 m gap a row rarely holds two comments, so a small gap here
        // lets comments follow one another closely on every row.
        foreach (var rows in controllers)
            rows._MinEntityGap = 0.5f;
        var lines = controllers.SelectMany(c => c._BillBoardRowList!).Select(r => (r.StartPosition, r.EndPosition)).ToList();
        // No two rows of the walls lie on one another (a second set of rows on the same wall would).
        Assert.Equal(lines.Count, lines.Distinct().Count());
        var placedAny = 0;

        // 30 s in which each wall's feed is replaced by a changed one every half second, on top of the refreshes.
        for (var frame = 0; frame < 1500; frame++)
        {
            if (frame % 25 == 0)
            {
                rig.Engine.OnMainThread(() =>
                {
                    for (var w = 0; w < controllers.Count; w++)
                    {
                        var feed = Enumerable.Range(0, 5).Select(i => new Comment("TXT", ((frame * 10 + i) % 7).ToString(System.Globalization.CultureInfo.InvariantCulture), "GREEN", frame * 10 + i)).ToList();
                        controllers[w].RefreshDanmuDataSet(feed);
                    }
                });
            }
            rig.Engine.Host.StepFrame();
            foreach (var rows in controllers)
            {
                foreach (var row in rows._BillBoardRowList!)
                {
                    // Newest first: each comment lies at least its own length and the gap ahead of the next newer one.
                    SceneObject? newer = null;
                    foreach (var comment in row.DanmuEntityList)
                    {
                        if (comment.IsAbsent())
                            continue;
                        if (newer is not null)
                        {
                            var length = comment.GetComponent<BarrageSizeController>()!.GetDanmuLength();
                            var distance = Vector3.Distance(comment.transform.position, newer.transform.position);
                            Assert.True(distance >= length + rows._MinEntityGap - 1e-3f,
                                $"frame {frame}: comments {distance:F3} apart on a row, {length + rows._MinEntityGap:F3} needed");
                        }
                        newer = comment;
                    }
                    placedAny = Math.Max(placedAny, row.DanmuEntityList.Count);
                }
            }
        }
        Assert.True(placedAny >= 2, "no row ever held two comments: the gap was never put to the test");
        Assert.All(ids, id => Assert.NotNull(rig.Control.FeedOf(id)));
    }

    [Fact]
    public void Hiding_the_module_destroys_every_wall_and_the_rows_of_the_further_ones()
    {
        using var rig = new WallsRig();
        rig.SeedWalls();
        rig.DiscoverAndPlace(WallsRig.InTheStreet, s_markers);
        var walls = rig.Control.PlacedWalls.Select(p => p.Wall).ToList();
        var player = rig.RowControllers()[1];

        rig.Engine.OnMainThread(() => rig.Control.HideView());
        rig.Engine.Host.StepFrame();

        Assert.All(walls, w => Assert.True(w.IsAbsent()));
        Assert.True(player.IsAbsent());
        Assert.Empty(rig.Rows.WallPlayers());
        Assert.Empty(rig.Control.PlacedWalls);
    }

    [Fact]
    public void Walls_found_while_comments_are_off_get_no_rows_until_a_row_controller_is_back_then_play_their_kept_feeds()
    {
        using var rig = new WallsRig();
        rig.SeedWalls();
        rig.Engine.OnMainThread(() => rig.Rows.Destroy());
        using var log = Log.Capture(LogLevel.Error);

        rig.DiscoverAndPlace(WallsRig.InTheStreet, s_markers);

        // Both walls stand and both feeds are kept, but no row controller was made for them.
        Assert.Equal(2, rig.Control.PlacedWalls.Count);
        Assert.Null(DanmuController.Current);
        var ids = rig.Control.CurrentDanMuPoiInfo!.records!.Select(r => r.poiId!).ToList();

        // A fresh row controller (the view switching comments on) that gets a feed answer before any restart:
        // the answer wires the rows of the wall it belongs to.
        DanmuController fresh = null!;
        rig.Engine.OnMainThread(() => fresh = EngineObject.Instantiate(BuiltinResources.Load<SceneObject>(DanmuController.TemplateName)!).GetComponent<DanmuController>()!);
        var second = rig.Send(CommentRequests.Feed(rig.Server, ids[1], "d", "m"));
        rig.Engine.OnMainThread(() => rig.Control.OnGetDanMuCommentsFromNetResponse(second, ids[1]));
        var player = Assert.Single(fresh.WallPlayers());
        Assert.Equal(DanmuController.RowsPerWall, player._BillBoardRowList!.Count);
        Assert.Null(fresh._BillBoardRowList);

        // The restart wires the first wall with its kept feed and leaves the second's rows as they are.
        rig.Engine.OnMainThread(() => rig.Control.RestartDanmu());
        Assert.Equal(DanmuController.RowsPerWall, fresh._BillBoardRowList!.Count);
        Assert.Equal(WallsRig.SeededComments[ids[0]], fresh._DanmuStringList!.Select(c => c.comment));
        Assert.Same(player, Assert.Single(fresh.WallPlayers()));
        Assert.Equal(DanmuController.RowsPerWall, player._BillBoardRowList!.Count);
        Assert.Empty(log.Lines);
    }
}
