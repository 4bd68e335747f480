using Engine;
using Module.Tests.MainView;
using Module.Tests.Support;
using Script.Module.DanMu;

namespace Module.Tests.Walls;

/// <summary>
/// Both walls inside the open module, the main view making and killing the row controller: posting shows on the
/// first wall, switching the comments off takes every wall's rows away and on brings them back, hiding the module
/// removes every wall.
/// </summary>
public sealed class TwoWallsWithViewTests
{
    [Fact]
    public void Posting_shows_on_the_first_wall_and_switching_comments_off_and_on_takes_and_brings_back_every_walls_rows()
    {
        using var site = RunningSite.Start();
        using var rig = new MainViewRig();
        var server = new ContentServer(site.BaseUrl, site.Credentials.PeloraAppKey, site.Credentials.PeloraSecretKey, site.Credentials.TenantId);
        rig.Control.ContentServer = server;
        WallsRig.SeedWalls(rig.Rig.Engine, server);
        rig.ShowMainView();
        rig.Rig.Engine.OnMainThread(() => rig.Control.QueryPOI(WallsRig.InTheStreet, rig.Control.OnGetDanmuPOIResult));
        rig.Rig.RunUntil(() => rig.Control.CurrentDanMuPoiInfo?.records is { Count: 2 } records && rig.Control.PlacedWalls.Count == 2
            && records.All(r => rig.Control.FeedOf(r.poiId!) is { Count: > 0 }), what: "both walls with their feeds");
        var ids = rig.Control.CurrentDanMuPoiInfo!.records!.Select(r => r.poiId!).ToList();
        var walls = rig.Control.PlacedWalls.Select(p => p.Wall).ToList();

        // The view's row controller plays the first wall; the second wall's player is its child.
        var rows = rig.View._DanmuController!;
        Assert.Same(DanmuController.Current, rows);
        Assert.Equal(ids[0], rows.PoiId);
        var player = Assert.Single(rows.WallPlayers());
        Assert.Equal(ids[1], player.PoiId);

        // The visitor's accepted comment: on a row of the first wall, with its particle mark.
        rig.Rig.Engine.OnMainThread(() => rig.Control.StartTask(rig.Control.SendDanMuComment("你好，老街", "BLUE")));
        rig.Rig.RunUntil(() => rig.Control.LastPostingOutcome is not null, what: "the posting answer");
        Assert.Equal(DanMuControl.PostingOutcome.Accepted, rig.Control.LastPostingOutcome);
        rig.Rig.StepSeconds(0.6);
        var own = Assert.Single(WallsRig.CommentsOn(rows), c => c.transform.Find(DanmuController.ParticlePath)!.sceneObject.activeSelf);
        Assert.Equal("你好，老街", WallScene.TextOf(own));
        Assert.True(WallsRig.OnARowOf(rows, own));
        Assert.DoesNotContain(WallsRig.CommentsOn(player), c => WallScene.TextOf(c) == "你好，老街");

        // Off: every wall's rows and comments go; the walls stay.
        rig.Tap("MainView/CommentBar/SwitchDanmuButton");
        Assert.True(rows.IsAbsent());
        Assert.True(player.IsAbsent());
        Assert.Null(DanmuController.Current);
        Assert.All(walls, w => Assert.False(w.IsAbsent()));
        // A feed answer while they are off is kept for later, and makes no row controller of its own.
        rig.Rig.Engine.OnMainThread(() => rig.Control.GetDanMuCommentsFromNet(ids[1]));
        rig.Rig.StepSeconds(1.0);
        Assert.Null(DanmuController.Current);

        // On: a fresh row controller for the first wall and a fresh player for the second, each with its own feed.
        rig.Tap("MainView/CommentBar/SwitchDanmuButton");
        var fresh = rig.View._DanmuController!;
        Assert.False(fresh.IsAbsent());
        var freshPlayer = Assert.Single(fresh.WallPlayers());
        Assert.Equal((ids[0], ids[1]), (fresh.PoiId, freshPlayer.PoiId));
        Assert.All(new[] { fresh, freshPlayer }, c => Assert.Equal(DanmuController.RowsPerWall, c._BillBoardRowList!.Count));
        Assert.Equal(rig.Control.CurrentComments!.Select(c => c.comment), fresh._DanmuStringList!.Select(c => c.comment));
        Assert.Equal(WallsRig.SeededComments[ids[1]], freshPlayer._DanmuStringList!.Select(c => c.comment));
        rig.Rig.StepSeconds(4.0);
        Assert.NotEmpty(WallsRig.CommentsOn(fresh));
        Assert.NotEmpty(WallsRig.CommentsOn(freshPlayer));

        rig.Control.HideView();
        rig.Step();
        Assert.All(walls, w => Assert.True(w.IsAbsent()));
        Assert.True(fresh.IsAbsent());
        Assert.True(freshPlayer.IsAbsent());
        Assert.Empty(rig.Control.PlacedWalls);
    }
}
