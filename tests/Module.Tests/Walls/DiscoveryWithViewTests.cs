using Engine;
using Module.Tests.StartUp;
using Module.Tests.Support;
using Quolm.XRSession;
using Script.Module.DanMu;

namespace Module.Tests.Walls;

/// <summary>Discovery inside the running module: the view up, the XR session running, frames going on.</summary>
public sealed class DiscoveryWithViewTests
{
    [Fact]
    public void With_the_module_open_discovery_places_the_wall_and_markers_and_no_hook_fails_then_hiding_removes_them()
    {
        using var site = RunningSite.Start();
        // The module locates meanwhile; nothing listens on the discard port, so those requests fail on their own
        // without a configuration fault, and discovery is asked here directly.
        using var rig = new StartUpRig(configure: c => c.locationConfig = new ARLocationConfig
        {
            CheckVerticalTime = 5f,
            Locate_Base_URL = "http://127.0.0.1:9/api/visual-localization/v1/locate",
        });
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Control.View is not null && rig.Control.Session is not null);
        rig.Control.ContentServer = new ContentServer(site.BaseUrl, site.Credentials.PeloraAppKey, site.Credentials.PeloraSecretKey, site.Credentials.TenantId);
        // The main view makes the row controller from its template when it shows the main view.
        EngineObject.Instantiate(BuiltinResources.Load<SceneObject>(DanmuController.TemplateName)!);
        var markers = WallsRig.PoisNear(WallsRig.InTheStreet).Count;
        using var log = Log.Capture(LogLevel.Error);

        rig.Engine.OnMainThread(() =>
        {
            rig.Control.QueryPOI(WallsRig.InTheStreet, rig.Control.OnGetDanmuPOIResult);
            rig.Control.QueryNormalPOI(WallsRig.InTheStreet, rig.Control.OnGetNormalPOIResult);
        });
        rig.RunUntil(() => rig.Control.DanmuWall is not null && rig.Control.ARRoot?.transform.childCount == markers, what: "wall and markers");
        rig.StepSeconds(4.0);

        // The module's own locate attempts fail against the unserved port; nothing else may log an error.
        var errors = log.Lines.Where(l => !l.Contains("127.0.0.1:9", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.NotNull(DanmuController.Instance._BillBoardRowList);

        rig.Control.HideView();
        rig.Step();
        Assert.Null(rig.Control.DanmuWall);
        Assert.Null(rig.Control.ARRoot);
        Assert.NotNull(rig.Control.CurrentDanMuPoiInfo);
    }
}
