using Engine;
using Engine.Mathematics;
using Script.Module.DanMu;
using Site;

namespace Module.Tests.Walls;

/// <summary>Discovery after the first location against the real content server: the wall, its rows and the markers.</summary>
public sealed class WallDiscoveryTests
{
    [Fact]
    public void Both_walls_are_found_one_wall_stands_at_its_site_position_with_five_rows_per_record_and_the_markers_under_ARRoot()
    {
        using var rig = new WallsRig();
        var site = SiteDefinition.LoadDefault();
        var pois = WallsRig.PoisNear(WallsRig.InTheStreet);
        using var log = Log.Capture();

        rig.DiscoverAndPlace(WallsRig.InTheStreet, pois.Count);

        var info = rig.Control.CurrentDanMuPoiInfo!;
        Assert.Equal(site.CommentWalls.Select(w => w.Id).Order(), info.records!.Select(r => r.poiId!).Order());
        var wall = rig.Control.DanmuWall!;
        // Both records load the same bundle at once; the wall stands where the record whose load finished first
        // put it, and the other record reuses it.
        Assert.Contains(info.records!, r => WallsRig.Near(new Vector3(r.position.x, r.position.y, r.position.z), wall.transform.position));
        Assert.Null(wall.transform.parent);
        // Two records: the first wall placed, the rows wired twice on it.
        rig.Engine.PumpUntil(() => rig.Rows._BillBoardRowList?.Count == 2 * DanmuController.RowsPerWall);
        Assert.Same(wall.transform.Find("Barrage")!.sceneObject, rig.Rows._DanmuTemplate);
        foreach (var part in new[] { "Barrage", "Plane", "StartCube", "EndCube" })
            Assert.False(wall.transform.Find(part)!.sceneObject.activeSelf, part);
        // Every wall's feed was asked for.
        foreach (var id in info.records!.Select(r => r.poiId))
            Assert.True(log.Contains("GetDanMuCommentsFromNet poiId " + id), log.AllText);
        Assert.Same(rig.Control, DanmuController.FeedSource);

        var markers = rig.Markers();
        Assert.Equal(DanMuControl.ARRootName, rig.Control.ARRoot!.name);
        foreach (var poi in pois)
        {
            var world = poi.WorldPosition;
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
            rig.Control.QueryPOI(WallsRig.LocatedAt(1.5f, 0.2f, -3f), null);
            rig.Control.QueryNormalPOI(WallsRig.LocatedAt(1.5f, 0.2f, -3f), null);
        });

        var requests = log.Lines.Where(l => l.Contains("discovery request", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, requests.Count);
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
        rig.Engine.Host.StepFrame();
        Assert.Null(rig.Control.DanmuWall);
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
        rig.Engine.PumpUntil(() => rig.Control.DanmuWall is not null);
        Assert.DoesNotContain("load failed", log.AllText);
    }

    [Fact]
    public void Restarting_before_any_feed_logs_and_changes_nothing()
    {
        using var rig = new WallsRig();
        using var log = Log.Capture();

        rig.Engine.OnMainThread(() => rig.Control.RestartDanmu());

        Assert.True(log.Contains("danmu wall, poi is null, not starting"));
        Assert.Null(rig.Rows._BillBoardRowList);
    }

    [Fact]
    public void Restarting_feeds_a_fresh_row_controller_and_wires_it_to_the_placed_wall()
    {
        using var rig = new WallsRig();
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

        rig.Engine.OnMainThread(() => rig.Control.RestartDanmu());

        Assert.Equal(DanmuController.RowsPerWall, fresh._BillBoardRowList!.Count);
        Assert.Equal(rig.Control.CurrentComments!.Count, fresh._DanmuStringList!.Count);
        Assert.Same(rig.Control.DanmuWall!.transform.Find("Barrage")!.sceneObject, fresh._DanmuTemplate);
    }
}
