/*
 * Checks that broken discovery answers, bundles and handlers do no more harm than the items they
 * concern. Record writes the JSON of one point of interest, and the tests put such records into
 * answers that go straight to the controller's handlers, or stop the server and send real queries.
 * Loading goes on over several frames, so tests pump the engine until a log line, a wall or a
 * marker appears. Several tests follow bad input with good input, or the reverse, to show what
 * state the controller keeps.
 */
using Engine;
using Engine.Mathematics;
using Quolm.Network.Http;
using Script.Module.DanMu;
using TestSupport;

namespace Module.Tests.Walls;

/// <summary>Discovery answers and bundles that are broken: each bad item is logged and skipped, the rest still plays.</summary>
public sealed class DiscoveryBadInputTests
{
    /// <summary>
    /// A null url leaves out the whole resource, which gives a record that is kept but loads
    /// nothing. The x value is written in the invariant culture, because a decimal comma would
    /// break the JSON. Texts are inserted without escaping, so they must not contain quotes.
    /// Position y = 2, z = 3 and a turn of 90 degrees around y are fixed, and later assertions
    /// count on them.
    /// </summary>
    private static string Record(string id, string cls, string? url, string? md5, string resourceName = "DanmuWall", float x = 1f) =>
        "{\"poiId\":\"" + id + "\",\"poiName\":\"" + id + "\",\"class1Id\":\"" + cls + "\",\"position\":{\"x\":" + x.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"y\":2,\"z\":3},\"scale\":{\"x\":1,\"y\":1,\"z\":1},\"rotation\":{\"x\":0,\"y\":90,\"z\":0}"
        + (url is null ? "" : ",\"resource\":{\"resourceName\":\"" + resourceName + "\",\"bundleMd5\":\"" + md5 + "\",\"bundleUrl\":\"" + url + "\"}") + "}";

    [Fact]
    public void Walls_whose_bundle_is_missing_not_gltf_or_lacks_the_end_markers_are_skipped_and_a_good_one_is_still_placed()
    {
        using var rig = new WallsRig();
        // Paths starting with /junk answer 200 with bytes that are no glb file; any other path
        // gets a 404. This separates a bundle that can't be fetched from one that can't be read.
        using var files = new LocalHttpServer(request => request.Target.StartsWith("/junk", StringComparison.Ordinal)
            ? new ServerReply(200, "OK", System.Text.Encoding.ASCII.GetBytes("this is not a glb file"), "application/octet-stream")
            : ServerReply.Text(404, "Not Found", "no such bundle"));
        var wall = rig.Site.Bundles.Get("danmu_wall");
        var marker = rig.Site.Bundles.Get("poi_marker");
        // Five records, each broken in its own way: a 404, unreadable bytes, no resource, a valid
        // bundle that is not a wall, and no id. The marker bundle loads correctly and fails only
        // later, when its end markers are looked up.
        var broken = "{\"total\":5,\"records\":["
            + Record("missing", "CLASS_Bullet_Screen", files.Url("/gone.glb"), wall.Md5) + ","
            + Record("junk", "CLASS_Bullet_Screen", files.Url("/junk.glb"), wall.Md5) + ","
            + Record("no-resource", "CLASS_Bullet_Screen", null, null) + ","
            + Record("marker-as-wall", "CLASS_Bullet_Screen", rig.Site.BundleUrl("poi_marker"), marker.Md5, "PoiMarker") + ","
            + "{\"poiName\":\"no id\"}]}";
        // Capture starts after the rig is built, so lines from its start don't count.
        using var log = Log.Capture();

        rig.Engine.OnMainThread(() => rig.Control.OnGetDanmuPOIResult("SUCCESS", new HttpResponse(200, broken, null)));
        // Two load failures come from "missing" and "junk", and the StartCube line from
        // "marker-as-wall". Waiting for all three makes sure that the null checks below run after
        // the loads have ended, not before.
        rig.Engine.PumpUntil(() => log.Lines.Count(l => l.Contains("load failed", StringComparison.Ordinal)) == 2
            && log.Contains("has no \"StartCube\""), 150);

        Assert.Null(rig.Control.DanmuWall);
        Assert.Null(rig.Rows._BillBoardRowList);
        Assert.True(log.Contains("without a poiId"), log.AllText);
        // The record without an id is not kept, so posting never goes to a wall nobody can name.
        Assert.Equal(["missing", "junk", "no-resource", "marker-as-wall"], rig.Control.CurrentDanMuPoiInfo!.records!.Select(r => r.poiId));

        // The same controller now gets a usable answer, which proves that the earlier failures did
        // not block it. The x of 7 tells this wall's place apart from the default of 1.
        var good = "{\"records\":[" + Record("good", "CLASS_Bullet_Screen", rig.Site.BundleUrl("danmu_wall"), wall.Md5, x: 7f) + "]}";
        rig.Engine.OnMainThread(() => rig.Control.OnGetDanmuPOIResult("SUCCESS", new HttpResponse(200, good, null)));
        rig.Engine.PumpUntil(() => rig.Control.DanmuWall is not null, 150);

        Assert.True(WallsRig.Near(new Vector3(7f, 2f, 3f), rig.Control.DanmuWall!.transform.position));
        // The rows exist only once a wall has been placed; before that the list was null.
        Assert.Equal(DanmuController.RowsPerWall, rig.Rows._BillBoardRowList!.Count);
    }

    /// <summary>
    /// The cases cover an unreadable body, a missing one, an error status with valid JSON, and
    /// valid JSON that is not an object.
    /// </summary>
    public static TheoryData<string, int, string> BadAnswers => new()
    {
        { "not JSON", 200, "<html>gateway</html>" },
        { "empty body", 200, "" },
        { "refused", 401, "{\"error\":\"unauthorized\"}" },
        { "a bare number", 200, "42" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_unusable_discovery_answer_is_logged_and_keeps_the_last_good_one(string why, int status, string body)
    {
        using var rig = new WallsRig();
        // The good record has no resource, so it becomes the current answer without starting a
        // load that could mix with the checks.
        var good = "{\"records\":[" + Record("w1", "CLASS_Bullet_Screen", null, null) + "]}";
        rig.Engine.OnMainThread(() => rig.Control.OnGetDanmuPOIResult("SUCCESS", new HttpResponse(200, good, null)));
        using var log = Log.Capture();

        // Both handlers get the same bad answer. The wall handler must keep w1, and the marker
        // handler must not create ARRoot.
        rig.Engine.OnMainThread(() =>
        {
            rig.Control.OnGetDanmuPOIResult("SUCCESS", new HttpResponse(status, body, null));
            rig.Control.OnGetNormalPOIResult("SUCCESS", new HttpResponse(status, body, null));
        });
        rig.Engine.Host.StepFrames(3);

        Assert.True(rig.Control.CurrentDanMuPoiInfo!.records!.Single().poiId == "w1", why);
        Assert.Null(rig.Control.ARRoot);
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void A_failed_request_reaches_the_handler_with_its_error_and_no_response()
    {
        using var rig = new WallsRig();
        // The server is stopped before the queries, so the requests themselves fail. The handler
        // then gets a null response and a status other than SUCCESS, and must check for that
        // before it reads the answer.
        rig.Site.Stop();
        var answers = new List<(string Status, HttpResponse? Response)>();

        rig.Engine.OnMainThread(() =>
        {
            rig.Control.QueryPOI(WallsRig.InTheStreet, (s, r) => answers.Add((s, r)));
            rig.Control.QueryNormalPOI(WallsRig.InTheStreet, (s, r) => answers.Add((s, r)));
        });
        rig.Engine.PumpUntil(() => answers.Count == 2);

        Assert.All(answers, a => Assert.Null(a.Response));
        Assert.All(answers, a => Assert.NotEqual("SUCCESS", a.Status));
        Assert.Null(rig.Control.CurrentDanMuPoiInfo);
    }

    [Fact]
    public void A_handler_that_throws_on_the_answer_is_called_again_with_the_error_text()
    {
        using var rig = new WallsRig();
        var calls = new List<string>();

        // The handler throws only when it has a response. The second call brings the exception's
        // text as status and a null response, so it returns normally and the calls end at two.
        rig.Engine.OnMainThread(() => rig.Control.QueryPOI(WallsRig.InTheStreet, (s, r) =>
        {
            calls.Add(s);
            if (r is not null)
                throw new InvalidOperationException("handler broke");
        }));
        rig.Engine.PumpUntil(() => calls.Count == 2);

        Assert.Equal(["SUCCESS", "handler broke"], calls);
    }

    [Fact]
    public void The_poi_answers_comment_walls_are_not_loaded_as_markers_and_leave_the_wall_answer_alone()
    {
        using var rig = new WallsRig();
        var marker = rig.Site.Bundles.Get("poi_marker");
        var walls = "{\"records\":[" + Record("w1", "CLASS_Bullet_Screen", null, null) + "]}";
        // The wall w1 appears here with a loadable marker bundle, so only its class can keep it
        // from becoming a marker. The other two records share one bundle address.
        var pois = "{\"records\":[" + Record("w1", "CLASS_Bullet_Screen", rig.Site.BundleUrl("poi_marker"), marker.Md5, "PoiMarker") + ","
            + Record("p1", "CLASS_Poi", rig.Site.BundleUrl("poi_marker"), marker.Md5, "PoiMarker", x: 3f) + ","
            + Record("p2", "CLASS_Poi", rig.Site.BundleUrl("poi_marker"), marker.Md5, "PoiMarker", x: 5f) + "]}";

        rig.Engine.OnMainThread(() =>
        {
            rig.Control.OnGetDanmuPOIResult("SUCCESS", new HttpResponse(200, walls, null));
            rig.Control.OnGetNormalPOIResult("SUCCESS", new HttpResponse(200, pois, null));
        });
        rig.Engine.PumpUntil(() => rig.Markers().Count == 2, 150);
        // The count has already reached two; the extra frames give an unwanted third marker time
        // to appear.
        rig.Engine.Host.StepFrames(5);

        Assert.Equal(2, rig.Markers().Count);
        Assert.Equal(["w1"], rig.Control.CurrentDanMuPoiInfo!.records!.Select(r => r.poiId));

        // A later marker of the same address takes the stored template, whatever template it names.
        var third = JsonUtilRecord(Record("p3", "CLASS_Poi", rig.Site.BundleUrl("poi_marker"), marker.Md5, "NoSuchTemplate", x: 9f));
        // Starts the load of a single record directly, without the handler. The record names a
        // template that the bundle doesn't have, so the marker can only come from the template
        // stored for that address.
        rig.Engine.OnMainThread(() => rig.Control.StartTask(rig.Control.LoadNormalPoi(third)));
        rig.Engine.PumpUntil(() => rig.Markers().Count == 3);
        Assert.True(WallsRig.Near(new Vector3(9f, 2f, 3f), rig.Markers()[2].transform.position));
        // The angle comes from the fixed rotation in Record and is compared to two decimals, since
        // it has been converted on the way.
        Assert.Equal(90f, rig.Markers()[2].transform.eulerAngles.y, 2);
    }

    private static PoiInfoData JsonUtilRecord(string json) => Quolm.Common.JsonUtil.FromJson<PoiInfoData>(json)!;
}
