using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Microsoft.Extensions.DependencyInjection;
using Module.Tests.Support;
using Quolm.Network.Http;
using Quolm.XRSession;
using Script.Module.DanMu;

namespace Module.Tests.Walls;

/// <summary>
/// The comment-wall controller on a headless engine with the virtual clock, talking to the real site server on
/// 127.0.0.1, with a row controller made from its built-in template as the main view makes it, and a main camera.
/// Discovery starts from a located position the test gives, as the locating flow hands it over.
/// </summary>
internal sealed class WallsRig : IDisposable
{
    private readonly (int, int) _previousPixelSize = Camera.DefaultPixelSize;

    public WallsRig()
    {
        // The camera draws the whole screen, as the AR camera does on the phone.
        Camera.DefaultPixelSize = (Screen.width, Screen.height);
        Site = RunningSite.Start();
        Engine = new TestEngine();
        Engine.OnMainThread(() =>
        {
            Rows = EngineObject.Instantiate(BuiltinResources.Load<SceneObject>(DanmuController.TemplateName)!).GetComponent<DanmuController>()!;
            Control = DanMuControl.Instance;
            Control.ContentServer = Server;
            CameraObj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            Camera = CameraObj.AddComponent<Camera>();
        });
    }

    public RunningSite Site { get; }
    public TestEngine Engine { get; }
    public DanMuControl Control { get; private set; } = null!;
    public DanmuController Rows { get; private set; } = null!;
    public SceneObject CameraObj { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;

    public ContentServer Server => new(Site.BaseUrl, Site.Credentials.PeloraAppKey, Site.Credentials.PeloraSecretKey, Site.Credentials.TenantId);

    public SiteServer.Content.DiscoveryService Discovery => Site.Host.Services.GetRequiredService<SiteServer.Content.DiscoveryService>();

    /// <summary>What the locating flow hands over after a success: the camera's position in the world frame.</summary>
    public static LocateResult LocatedAt(float x, float y, float z) => new() { status = LocateResult.SuccessStatus, x = x, y = y, z = z };

    /// <summary>In the street between the two walls of the default site: both lie within the search radius.</summary>
    public static LocateResult InTheStreet => LocatedAt(0f, 1.6f, 40f);

    /// <summary>The POIs (not walls) of the default site within the search radius of <paramref name="located"/>.</summary>
    public static List<global::Site.PlacedContent> PoisNear(LocateResult located)
    {
        var site = global::Site.SiteDefinition.LoadDefault();
        var at = new global::Site.SiteVector(located.x, located.z, located.y);
        return site.Contents.Where(c => !c.IsCommentWall && global::Site.SiteVector.Distance(c.Position, at) <= Quolm.Common.ApiConfig.POI_DISTANCE_THRESHOLD).ToList();
    }

    /// <summary>
    /// Both discovery queries as the first success starts them, then frames until every wall found stands, each
    /// wall's first feed has come and the markers stand.
    /// </summary>
    public void DiscoverAndPlace(LocateResult located, int markers)
    {
        Engine.OnMainThread(() =>
        {
            Control.QueryPOI(located, Control.OnGetDanmuPOIResult);
            Control.QueryNormalPOI(located, Control.OnGetNormalPOIResult);
        });
        Engine.PumpUntil(() => Control.DanmuWall is not null && Markers().Count == markers && AllWallsStandWithTheirFeeds(), 150);
    }

    /// <summary>Every wall of the last answer placed and its feed received.</summary>
    public bool AllWallsStandWithTheirFeeds() =>
        Control.CurrentDanMuPoiInfo?.records is { } records
        && Control.PlacedWalls.Count == records.Count
        && records.All(r => Control.FeedOf(r.poiId!) is not null);

    /// <summary>The row controller of each wall found, in record order: the registered one first, then the walls' own players.</summary>
    public List<DanmuController> RowControllers() =>
        Control.CurrentDanMuPoiInfo!.records!.Select(r => Control.RowsOf(r.poiId)!).ToList();

    /// <summary>The 3D comments on one row controller (its wall players' objects are not comments).</summary>
    public static List<SceneObject> CommentsOn(DanmuController rows)
    {
        var list = new List<SceneObject>();
        for (var i = 0; i < rows.transform.childCount; i++)
        {
            var child = rows.transform.GetChild(i).sceneObject;
            if (!child.IsAbsent() && child.GetComponent<DanmuController>() is null)
                list.Add(child);
        }
        return list;
    }

    public List<SceneObject> Markers()
    {
        var list = new List<SceneObject>();
        if (Control.ARRoot is not { } root)
            return list;
        for (var i = 0; i < root.transform.childCount; i++)
            list.Add(root.transform.GetChild(i).sceneObject);
        return list;
    }

    /// <summary>Whether the comment lies on one of the controller's rows (on the line from its start to its end).</summary>
    public static bool OnARowOf(DanmuController rows, SceneObject comment)
    {
        var p = comment.transform.position;
        foreach (var row in rows._BillBoardRowList!)
        {
            var along = (row.EndPosition - row.StartPosition).normalized;
            var offset = p - row.StartPosition;
            var across = offset - Vector3.Dot(offset, along) * along;
            if (across.magnitude < 1e-2f && Vector3.Dot(offset, along) > -1e-2f)
                return true;
        }
        return false;
    }

    /// <summary>The comments each wall of the default site holds before discovery, posted through the content server.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> SeededComments = new Dictionary<string, string[]>
    {
        ["wall-hevin-01"] = ["茶馆一", "茶馆二", "茶馆三", "茶馆四", "茶馆五", "茶馆六"],
        ["wall-hevin-02"] = ["眼镜一", "眼镜二", "眼镜三", "眼镜四", "眼镜五", "眼镜六"],
    };

    /// <summary>Posts <see cref="SeededComments"/> to their walls as other visitors did (the test site starts with none).</summary>
    public void SeedWalls() => SeedWalls(Engine, Server);

    public static void SeedWalls(TestEngine engine, ContentServer server)
    {
        foreach (var (wall, texts) in SeededComments)
        {
            foreach (var text in texts)
            {
                var response = Send(engine, CommentRequests.Post(server, new SendComment(wall, wall, CommentRequests.TEXT_TYPE, text, "YELLOW", "visitor-0", null, null, null), "d", "m"));
                Assert.True(CommentRequests.IsAccepted(response), $"{text} to {wall}: {response}");
            }
        }
    }

    public HttpResponse Send(HttpRequest request) => Send(Engine, request);

    public static HttpResponse Send(TestEngine engine, HttpRequest request)
    {
        HttpResponse? response = null;
        engine.OnMainThread(() => HttpClient.Instance.SendAsync(request, r => response = r));
        engine.PumpUntil(() => response is not null);
        return response!;
    }

    public void Run(System.Collections.IEnumerator routine) => Engine.OnMainThread(() => Control.StartTask(routine));

    public void StepSeconds(double seconds) => Engine.Host.StepSeconds(seconds);

    public static bool Near(Vector3 a, Vector3 b) => (a - b).magnitude < 1e-3f;

    public void Dispose()
    {
        DanmuController.FeedSource = null;
        Camera.DefaultPixelSize = _previousPixelSize;
        Engine.Dispose();
        Site.Dispose();
    }
}
