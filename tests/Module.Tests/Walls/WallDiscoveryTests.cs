/*
 * Runs discovery from a located position against a content server started on the loopback address,
 * then compares the placed walls, their row controllers and feeds, and the markers with the
 * default site definition. Each test builds its own WallsRig, calls the controller on the engine's
 * main thread and, where results arrive over several frames, pumps until they stand. The tests for
 * a second visit and for a fresh row controller first need a finished DiscoverAndPlace, since they
 * reuse its answers, templates and feeds.
 */
using Engine;
using Engine.Mathematics;
using Script.Module.DanMu;
using Site;

namespace Module.Tests.Walls;

/// <summary>Discovery after the first location against the real content server: the wall, its rows and the markers.</summary>
public sealed class WallDiscoveryTests
{
    [Fact]
    public void Both_walls_stand_at_their_site_positions_each_with_five_rows_of_its_own_and_the_markers_under_ARRoot()
    {
        using var rig = new WallsRig();
        var site = SiteDefinition.LoadDefault();
        var pois = WallsRig.PoisNear(WallsRig.InTheStreet);
        // Capturing has to start before discovery, because the feed requests checked further down
        // are logged while the walls are being placed.
        using var log = Log.Capture();

        rig.DiscoverAndPlace(WallsRig.InTheStreet, pois.Count);

        var info = rig.Control.CurrentDanMuPoiInfo!;
        // Sorting both sides compares the ids as a set, so the server may answer in another order
        // than the site definition lists them.
        Assert.Equal(site.CommentWalls.Select(w => w.Id).Order(), info.records!.Select(r => r.poiId!).Order());
        // Each record's wall at that wall's place in the street, on its own (no parent); the first one is _DanmuWall.
        var placed = rig.Control.PlacedWalls;
        // Placed walls keep the order of the records. The loop below relies on this when it pairs
        // placed[i] with controllers[i], which RowControllers also builds in record order.
        Assert.Equal(info.records!.Select(r => r.poiId), placed.Select(p => p.PoiId));
        Assert.Same(rig.Control.DanmuWall, placed[0].Wall);
        foreach (var (poiId, wall) in placed)
        {
            var world = site.CommentWalls.Single(w => w.Id == poiId).WorldPosition;
            Assert.True(WallsRig.Near(new Vector3((float)world.X, (float)world.Y, (float)world.Z), wall.transform.position), poiId);
            Assert.Null(wall.transform.parent);
            // All four parts are inactive once the wall stands. Find still returns them, and the
            // start and end positions are read from the inactive markers below.
            foreach (var part in new[] { "Barrage", "Plane", "StartCube", "EndCube" })
                Assert.False(wall.transform.Find(part)!.sceneObject.activeSelf, part);
        }
        Assert.NotSame(placed[0].Wall, placed[1].Wall);

        // The registered row controller plays the first wall, a player of its own the second; five rows each,
        // along each wall's own end markers, each cloning its own wall's comment template.
        var controllers = rig.RowControllers();
        Assert.Same(rig.Rows, controllers[0]);
        Assert.False(controllers[0].IsWallPlayer);
        Assert.True(controllers[1].IsWallPlayer);
        // The second wall's player hangs under the registered controller, so code that counts
        // comments among that controller's children has to skip it, as WallsRig.CommentsOn does.
        Assert.Same(rig.Rows.transform, controllers[1].transform.parent);
        for (var i = 0; i < placed.Count; i++)
        {
            var (poiId, wall) = placed[i];
            var rows = controllers[i];
            Assert.Equal(poiId, rows.PoiId);
            Assert.Same(wall.transform.Find("Barrage")!.sceneObject, rows._DanmuTemplate);
            Assert.Same(wall.transform.Find("Plane")!.sceneObject, rows._DanmuWall);
            Assert.Equal(DanmuController.RowsPerWall, rows._BillBoardRowList!.Count);
            var start = wall.transform.Find("StartCube")!.position;
            var end = wall.transform.Find("EndCube")!.position;
            for (var k = 0; k < DanmuController.RowsPerWall; k++)
            {
                // Row k runs k + 1 units below the line between the markers: row 0 is 1 unit down
                // and row 4, the last of five, is 5 units down.
                Assert.True(WallsRig.Near(start + new Vector3(0, -(k + 1), 0), rows._BillBoardRowList[k].StartPosition), $"{poiId} row {k}");
                Assert.True(WallsRig.Near(end + new Vector3(0, -(k + 1), 0), rows._BillBoardRowList[k].EndPosition), $"{poiId} row {k}");
            }
        }
        // Every wall's feed was asked for.
        foreach (var id in info.records!.Select(r => r.poiId))
            Assert.True(log.Contains("GetDanMuCommentsFromNet poiId " + id), log.AllText);
        Assert.Same(rig.Control, DanmuController.FeedSource);

        var markers = rig.Markers();
        Assert.Equal(DanMuControl.ARRootName, rig.Control.ARRoot!.name);
        foreach (var poi in pois)
        {
            var world = poi.WorldPosition;
            // Markers are matched by position, not by index, so their order under the root does
            // not matter. DiscoverAndPlace has already waited for exactly as many markers as there
            // are POIs.
            Assert.Contains(markers, m => WallsRig.Near(m.transform.position, new Vector3((float)world.X, (float)world.Y, (float)world.Z)));
        }
        Assert.Contains(DaoLanControl.Instance._DaoLanObj!, markers);
    }

    [Fact]
    public void The_located_position_goes_out_with_the_vertical_axis_third_in_both_queries()
    {
        using var rig = new WallsRig();
        using var log = Log.Capture();

        rig.Engine.OnMainThread(() =>
        {
            // No callback is passed and no frame is pumped afterwards: only the two request lines
            // count, and they must be logged by the time the calls return.
            rig.Control.QueryPOI(WallsRig.LocatedAt(1.5f, 0.2f, -3f), null);
            rig.Control.QueryNormalPOI(WallsRig.LocatedAt(1.5f, 0.2f, -3f), null);
        });

        var requests = log.Lines.Where(l => l.Contains("discovery request", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, requests.Count);
        // The located y (0.2, the height) goes out as posZ and the located z (-3) as posY. The
        // requests are told apart by their order, the wall query first.
        Assert.Contains("siteId=hevin&siteModelId=marrow&posX=1.5&posY=-3&posZ=0.2&threshold=80&OS=Android&deviceId=", requests[0]);
        Assert.Contains("/pois?&OS=Android&posX=1.5&posY=-3&posZ=0.2&threshold=80&deviceId=", requests[1]);
    }

    [Fact]
    public void A_second_visit_places_the_wall_and_markers_from_the_template_cache_without_downloading()
    {
        using var rig = new WallsRig();
        var markerCount = WallsRig.PoisNear(WallsRig.InTheStreet).Count;
        rig.DiscoverAndPlace(WallsRig.InTheStreet, markerCount);
        rig.Engine.OnMainThread(() => rig.Control.HideView());
        // One frame passes before the state is read, so removal that waits for a frame is covered
        // too.
        rig.Engine.Host.StepFrame();
        Assert.Null(rig.Control.DanmuWall);
        Assert.Empty(rig.Control.PlacedWalls);
        Assert.Empty(rig.Rows.WallPlayers());
        Assert.Null(rig.Control.ARRoot);

        using var log = Log.Capture();
        rig.Site.Stop();
        // Bundles would now fail; only the answers are replayed, so the cache must serve the templates.
        var walls = rig.Control.CurrentDanMuPoiInfo!.records!;
        rig.Engine.OnMainThread(() =>
        {
            foreach (var record in walls)
                rig.Control.StartTask(rig.Control.LoadDanmuWall(record));
        });
        // Only the number of placed walls is awaited, not their feeds, because the stopped server
        // can no longer answer those.
        rig.Engine.PumpUntil(() => rig.Control.PlacedWalls.Count == walls.Count);
        Assert.DoesNotContain("load failed", log.AllText);
    }

    [Fact]
    public void Restarting_before_any_feed_logs_and_changes_nothing()
    {
        using var rig = new WallsRig();
        using var log = Log.Capture();

        rig.Engine.OnMainThread(() => rig.Control.RestartDanmu());

        // The log line shows that the early exit was taken, and the row list that is still null
        // shows that no rows were built.
        Assert.True(log.Contains("danmu wall, poi is null, not starting"));
        Assert.Null(rig.Rows._BillBoardRowList);
    }

    [Fact]
    public void Restarting_feeds_a_fresh_row_controller_and_wires_it_to_the_placed_wall()
    {
        using var rig = new WallsRig();
        // Seeding comes before discovery so that the first feeds hold comments. With empty feeds
        // the comparisons of counts and texts below would hold without proving anything.
        rig.SeedWalls();
        var markerCount = WallsRig.PoisNear(WallsRig.InTheStreet).Count;
        rig.DiscoverAndPlace(WallsRig.InTheStreet, markerCount);
        // The view switches comments off (destroying the rows) and on again (a fresh row controller), then restarts.
        rig.Engine.OnMainThread(() =>
        {
            rig.Rows.Destroy();
            EngineObject.Instantiate(BuiltinResources.Load<SceneObject>(DanmuController.TemplateName)!);
        });
        rig.Engine.Host.StepFrame();
        var fresh = DanmuController.Instance;
        Assert.NotSame(rig.Rows, fresh);

        // The fresh controller starts without wall players, so the single one found after the
        // restart must come from RestartDanmu.
        Assert.Empty(fresh.WallPlayers());

        rig.Engine.OnMainThread(() => rig.Control.RestartDanmu());

        Assert.Equal(DanmuController.RowsPerWall, fresh._BillBoardRowList!.Count);
        Assert.Equal(rig.Control.CurrentComments!.Count, fresh._DanmuStringList!.Count);
        Assert.Same(rig.Control.DanmuWall!.transform.Find("Barrage")!.sceneObject, fresh._DanmuTemplate);
        // The second wall gets a fresh player of its own with its own last feed.
        var second = rig.Control.PlacedWalls[1];
        var player = Assert.Single(fresh.WallPlayers());
        Assert.Equal(second.PoiId, player.PoiId);
        Assert.Equal(DanmuController.RowsPerWall, player._BillBoardRowList!.Count);
        // Both walls are seeded with six comments each, so a count could not tell the feeds apart.
        // The texts differ per wall, and comparing them in order catches a player that was given
        // the other wall's feed.
        Assert.Equal(rig.Control.FeedOf(second.PoiId)!.Select(c => c.comment), player._DanmuStringList!.Select(c => c.comment));
        Assert.Same(second.Wall.transform.Find("Barrage")!.sceneObject, player._DanmuTemplate);

        // A restart on rows that already play the walls adds no second set of rows on top of them.
        rig.Engine.OnMainThread(() => rig.Control.RestartDanmu());
        // With five rows per wall, a second restart that added rows instead of keeping or
        // replacing them would leave ten here.
        Assert.Equal(DanmuController.RowsPerWall, fresh._BillBoardRowList!.Count);
        Assert.Equal(DanmuController.RowsPerWall, Assert.Single(fresh.WallPlayers())._BillBoardRowList!.Count);
    }
}
