using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tasks;
using Engine.Mathematics;
using Engine.Rendering;
using Quolm;
using Quolm.Common;
using Quolm.Network.Http;
using Quolm.ResourceManager;
using Quolm.XRSession;

namespace Script.Module.DanMu;

/// <summary>
/// Discovery after the first location: the comment walls and POIs near the located position from the content server,
/// their bundles loaded and placed in the AR world (the one wall on its own, the markers under "ARRoot"), the wall's
/// end markers handed to the row controller; and the every-frame test whether the wall is on screen.
/// Anything an answer or a bundle lacks is logged and that item is skipped; the rest still plays.
/// </summary>
public partial class DanMuControl : IDanmuFeedSource
{
    public const string ARRootName = "ARRoot";
    public const string BulletScreenClass = "CLASS_Bullet_Screen";
    public const string ResourceDownloadingHint = "资源下载中，请稍后";
    public const string StartCubeName = "StartCube";
    public const string EndCubeName = "EndCube";
    public const string BarrageName = "Barrage";
    public const string PlaneName = "Plane";
    public const float DanmuSpotHintSeconds = 3.0f;

    private DanMuPoiInfo? m_DanMuPoiInfo;
    private List<string>? _WallPoiIds;
    private ContentServer? _ContentServer;

    /// <summary>Where discovery, the feed and posting go; the module's settings unless set.</summary>
    public ContentServer ContentServer
    {
        get => _ContentServer ??= ContentServer.FromApiConfig();
        set => _ContentServer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The last comment-wall discovery answer (its playable records only).</summary>
    public DanMuPoiInfo? CurrentDanMuPoiInfo => m_DanMuPoiInfo;

    /// <summary>The placed comment wall while it exists.</summary>
    public SceneObject? DanmuWall => _DanmuWall.IsAbsent() ? null : _DanmuWall;

    /// <summary>The parent of the POI markers while it exists.</summary>
    public SceneObject? ARRoot => _ARRoot.IsAbsent() ? null : _ARRoot;

    /// <summary>The ids of the walls found, in order (the row controller refreshes each one's feed).</summary>
    public IReadOnlyList<string>? WallPoiIds => _WallPoiIds;

    /// <summary>Asks for the comment walls near <paramref name="locateResult"/>.</summary>
    public void QueryPOI(LocateResult? locateResult, Action<string, HttpResponse?>? callback)
    {
        if (locateResult is null)
        {
            Log.Warning("QueryPOI: no located position; nothing asked");
            return;
        }
        // The server's vertical axis is its third: the located y goes out as posZ, the located z as posY.
        var path = string.Format(CultureInfo.InvariantCulture, ApiConfig.API_SCAN_DANMUWALL_URL,
            Query(ApiConfig.SITE_ID), Query(ApiConfig.SITE_02_ID), Number(locateResult.x), Number(locateResult.z), Number(locateResult.y),
            ApiConfig.POI_DISTANCE_THRESHOLD, Query(SystemInfo.operatingSystemType.ToString()), Query(SystemInfo.deviceId), Query(SystemInfo.phoneModel));
        SendDiscovery(path, callback);
    }

    /// <summary>Asks for the other POIs near <paramref name="locateResult"/>.</summary>
    public void QueryNormalPOI(LocateResult? locateResult, Action<string, HttpResponse?>? callback)
    {
        if (locateResult is null)
        {
            Log.Warning("QueryNormalPOI: no located position; nothing asked");
            return;
        }
        var path = string.Format(CultureInfo.InvariantCulture, ApiConfig.API_NORMAL_POI_URL,
            null, null, Query(SystemInfo.operatingSystemType.ToString()), Number(locateResult.x), Number(locateResult.z), Number(locateResult.y),
            ApiConfig.POI_DISTANCE_THRESHOLD, Query(SystemInfo.deviceId), Query(SystemInfo.phoneModel));
        SendDiscovery(path, callback);
    }

    /// <summary>The comment-wall answer: stored, then every wall loaded, its feed asked for and the spot hint shown.</summary>
    public void OnGetDanmuPOIResult(string status, HttpResponse? httpResponse)
    {
        if (!TryReadDiscovery(status, httpResponse, out var info))
            return;
        m_DanMuPoiInfo = info;
        _WallPoiIds = info.records!.Select(r => r.poiId!).ToList();
        DanmuController.FeedSource = this;
        foreach (var record in info.records!)
        {
            Log.Info($"danmu wall poiId={record.poiId} poiName={record.poiName}");
            StartTask(LoadDanmuWall(record));
            GetDanMuCommentsFromNet(record.poiId!);
            StartTask(ShowDanmuSpotHintForSeconds(DanmuSpotHintSeconds));
        }
    }

    /// <summary>The POI answer: every record that is not a comment wall becomes a marker (the answer is not kept).</summary>
    public void OnGetNormalPOIResult(string status, HttpResponse? httpResponse)
    {
        if (!TryReadDiscovery(status, httpResponse, out var info))
            return;
        foreach (var record in info.records!)
        {
            Log.Info($"poi poiId={record.poiId} poiName={record.poiName} class1Id={record.class1Id}");
            if (record.class1Id != BulletScreenClass)
                StartTask(LoadNormalPoi(record));
        }
    }

    /// <summary>Loads the wall's bundle (or takes its template from the cache) and places it.</summary>
    public IEnumerator LoadDanmuWall(PoiInfoData poiInfo)
    {
        if (poiInfo?.resource is not { } resource || string.IsNullOrEmpty(resource.bundleUrl))
        {
            Log.Warning($"danmu wall {poiInfo?.poiId} has no bundle to load; skipped");
            yield break;
        }
        if (_cacheAB.TryGetValue(resource.bundleUrl, out var cached) && cached is SceneObject cachedTemplate)
        {
            SetHintImageShown(false);
            ShowDanmuWall(cachedTemplate, poiInfo);
            yield return null;
            yield break;
        }
        yield return ResourceLoaderOld.LoadAssetBundle((bundle, loadStatus) =>
        {
            if (TakeTemplate(bundle, loadStatus, resource) is { } template)
                Guarded("placing the comment wall " + poiInfo.poiId, () => ShowDanmuWall(template, poiInfo));
            bundle?.Unload(false);
        }, resource.bundleUrl, resource.bundleMd5, BundleHeader(), null, "GET");
    }

    /// <summary>Loads one marker's bundle (or takes its template from the cache) and places it under "ARRoot".</summary>
    public IEnumerator LoadNormalPoi(PoiInfoData poiInfo)
    {
        _view?.SetHintText(ResourceDownloadingHint);
        SetHintImageShown(true);
        if (poiInfo?.resource is not { } resource || string.IsNullOrEmpty(resource.bundleUrl))
        {
            Log.Warning($"poi {poiInfo?.poiId} has no bundle to load; skipped");
            yield break;
        }
        if (_cacheAB.TryGetValue(resource.bundleUrl, out var cached) && cached is SceneObject cachedTemplate)
        {
            SetHintImageShown(false);
            ShowNormalPoi(cachedTemplate, poiInfo);
            yield return null;
            yield break;
        }
        yield return ResourceLoaderOld.LoadAssetBundle((bundle, loadStatus) =>
        {
            if (TakeTemplate(bundle, loadStatus, resource) is { } template)
            {
                SetHintImageShown(false);
                Guarded("placing the marker " + poiInfo.poiId, () => ShowNormalPoi(template, poiInfo));
            }
            bundle?.Unload(false);
        }, resource.bundleUrl, resource.bundleMd5, BundleHeader(), null, "GET");
    }

    /// <summary>
    /// Places the wall of <paramref name="poiInfo"/> from <paramref name="template"/> unless it stands already, then
    /// wires its end markers, comment template and plane to the rows that play it: the first record's wall
    /// (<c>_DanmuWall</c>) to the registered row controller, each further wall to a player of its own. A template
    /// without its end markers or comment template is not placed. With no record (a restart) the first wall is
    /// wired again.
    /// </summary>
    public void ShowDanmuWall(SceneObject? template, PoiInfoData? poiInfo)
    {
        if (poiInfo is not null && !IsFirstWall(poiInfo.poiId))
        {
            if (template is null)
                Log.Warning($"danmu wall {poiInfo.poiId}: nothing to place");
            else
                ShowFurtherWall(template, poiInfo);
            return;
        }
        if (_DanmuWall.IsAbsent())
        {
            if (template is null || poiInfo is null)
            {
                Log.Warning("danmu wall: nothing to place");
                return;
            }
            if (MissingWallPart(template) is { } missing)
            {
                Log.Warning($"danmu wall {poiInfo.poiId}: the template \"{template.name}\" has no \"{missing}\"; not placed");
                return;
            }
            var wall = Instantiate(template);
            Place(wall, poiInfo);
            _DanmuWall = wall;
        }
        // While the comments are switched off there are no rows; switching them on restarts the wall.
        if (DanmuController.Current is { } rows)
            WireRows(_DanmuWall!, rows, FirstWallPoiId);
    }

    /// <summary>Places one marker under "ARRoot" (made at the origin when missing) and gives it the guide character.</summary>
    public void ShowNormalPoi(SceneObject template, PoiInfoData poiInfo)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(poiInfo);
        if (_ARRoot.IsAbsent())
            _ARRoot = new SceneObject(ARRootName);
        var marker = Instantiate(template);
        Place(marker, poiInfo);
        marker.transform.SetParent(_ARRoot!.transform, worldPositionStays: true);
        DaoLanControl.Instance.SetDaoLanObject(marker);
    }

    /// <summary>
    /// Feeds the last comments to a fresh row controller and wires it to the wall already placed; every further
    /// wall placed gets a fresh player with its own last feed.
    /// </summary>
    public void RestartDanmu()
    {
        if (_DanmuWall.IsAbsent() || m_DanMuPoiInfo is null || _CurrentComments is null)
        {
            Log.Info("danmu wall, poi is null, not starting");
        }
        else
        {
            DanmuController.Instance.SetDanmuDataSet(_CurrentComments);
            ShowDanmuWall(null, null);
        }
        if (m_DanMuPoiInfo is not null)
            RestartFurtherWalls();
    }

    public IEnumerator ShowDanmuSpotHintForSeconds(float seconds)
    {
        _view?.ShowDanmuSpotHint();
        yield return new WaitSeconds(seconds);
        _view?.HideDanmuSpotHint();
    }

    /// <summary>
    /// Whether the wall lies horizontally inside the screen as <paramref name="pViewCamera"/> sees it (0 &lt; x &lt;
    /// width, strictly; height and depth not looked at). Writes the wall's screen point into
    /// <paramref name="rScreenPos"/>; leaves it untouched when no wall exists.
    /// </summary>
    public bool isDanmuWallOnScreen(Camera? pViewCamera, ref Vector2 rScreenPos)
    {
        if (_DanmuWall.IsAbsent())
            return false;
        var screen = CoordinateTransformation.ConvertWorldToScreenPos(_DanmuWall!.transform.position, pViewCamera);
        rScreenPos.x = screen.x;
        rScreenPos.y = screen.y;
        return screen.x > 0f && screen.x < Screen.width;
    }

    /// <summary>Which arrow the wall needs this frame: none while it is on screen, else the side it lies on (right when straight ahead or behind).</summary>
    public WallArrow DecideWallArrow(Camera? pViewCamera)
    {
        if (_DanmuWall.IsAbsent())
            return WallArrow.None;
        if (isDanmuWallOnScreen(pViewCamera, ref _DanmuWallPositionScreen))
            return WallArrow.None;
        return CoordinateTransformation.CrossPOS_LR(_DanmuWall!.transform.position, pViewCamera) == CoordinateTransformation.EDIRCPosType.LEFT
            ? WallArrow.Left
            : WallArrow.Right;
    }

    /// <summary>The every-frame arrow toward a wall that is off screen.</summary>
    private void UpdateWallArrow()
    {
        if (_view is null || _DanmuWall.IsAbsent())
            return;
        switch (DecideWallArrow(Camera.main))
        {
            case WallArrow.None:
                _view.HideCursorImage();
                break;
            case WallArrow.Left:
                _view.ShowLeftCursorImage();
                break;
            default:
                _view.ShowRightCursorImage();
                break;
        }
    }

    private void SendDiscovery(string path, Action<string, HttpResponse?>? callback)
    {
        var url = ContentServer.BaseUrl + path;
        Log.Info("discovery request " + url);
        var request = new HttpRequest(url)
            .AddHeader("Authorization", ContentServer.Authorization)
            .AddHeader("TenantId", ContentServer.TenantId);
        HttpClient.Instance.SendAsync(request, response =>
        {
            if (callback is null)
                return;
            if (!response.IsOK())
            {
                Guarded("the discovery callback", () => callback(response.Error() ?? response.ToString(), null));
                return;
            }
            try
            {
                callback("SUCCESS", response);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "discovery answer handling failed");
                Guarded("the discovery callback", () => callback(ex.Message, null));
            }
        });
    }

    /// <summary>A discovery answer's records that can be used; false (logged) when the answer is unusable.</summary>
    private static bool TryReadDiscovery(string status, HttpResponse? httpResponse, out DanMuPoiInfo info)
    {
        info = null!;
        if (httpResponse is null)
        {
            Log.Info("discovery failed: " + status);
            return false;
        }
        Log.Info($"discovery {status} {httpResponse}");
        var body = httpResponse.Body();
        if (httpResponse.Status() != 200 || string.IsNullOrEmpty(body))
        {
            Log.Info(">>>OnGetDanMuPOI response request error ========");
            return false;
        }
        DanMuPoiInfo? read;
        try
        {
            read = JsonUtil.FromJson<DanMuPoiInfo>(body);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.Warning("The discovery answer is not a list of POIs: " + ex.Message);
            return false;
        }
        if (read is null)
        {
            Log.Warning("The discovery answer holds no POI list.");
            return false;
        }
        var kept = new List<PoiInfoData>();
        foreach (var record in read.records ?? [])
        {
            if (record is null || string.IsNullOrEmpty(record.poiId))
                Log.Warning("A discovery record without a poiId is skipped.");
            else
                kept.Add(record);
        }
        read.records = kept;
        info = read;
        return true;
    }

    /// <summary>The template of a loaded bundle (cached by address), or null, logged, when there is none to place.</summary>
    private SceneObject? TakeTemplate(AssetBundle? bundle, int loadStatus, Resource resource)
    {
        if (bundle is null)
        {
            Log.Warning(">>>OnLoadAssetBundleListener load failed=====status " + loadStatus.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        Log.Info($"bundle loaded, status {loadStatus}: {bundle}");
        var url = resource.bundleUrl!;
        if (_cacheAB.TryGetValue(url, out var stored) && stored is SceneObject storedTemplate)
            return storedTemplate;
        var template = string.IsNullOrEmpty(resource.resourceName) ? null : bundle.LoadAsset<SceneObject>(resource.resourceName);
        if (template is null)
        {
            Log.Warning($"The bundle {url} holds no template named \"{resource.resourceName}\"; skipped");
            return null;
        }
        _cacheAB[url] = template;
        Log.Info("template " + template.name);
        return template;
    }

    private Dictionary<string, string> BundleHeader() => new() { ["Authorization"] = ContentServer.Authorization };

    /// <summary>Position, the record's Euler angles on top of the template's own rotation, and scale.</summary>
    private static void Place(SceneObject obj, PoiInfoData poiInfo)
    {
        obj.transform.position = new Vector3(poiInfo.position.x, poiInfo.position.y, poiInfo.position.z);
        obj.transform.Rotate(poiInfo.rotation.x, poiInfo.rotation.y, poiInfo.rotation.z);
        obj.transform.localScale = new Vector3(poiInfo.scale.x, poiInfo.scale.y, poiInfo.scale.z);
    }

    private static string? MissingWallPart(SceneObject wall)
    {
        foreach (var name in s_RequiredWallParts)
        {
            if (wall.transform.Find(name) is null)
                return name;
        }
        return null;
    }

    private static readonly string[] s_RequiredWallParts = [StartCubeName, EndCubeName, BarrageName];

    /// <summary>
    /// Hands the wall's end markers, comment template and plane to <paramref name="rows"/>. Rows that play this
    /// wall already get no second set on top of their own (comments on coinciding rows would overlap).
    /// </summary>
    private static void WireRows(SceneObject wall, DanmuController rows, string? poiId)
    {
        var start = wall.transform.Find(StartCubeName);
        var end = wall.transform.Find(EndCubeName);
        var barrage = wall.transform.Find(BarrageName);
        if (start is null || end is null || barrage is null)
        {
            Log.Warning("danmu wall without its end markers or comment template; rows not started");
            return;
        }
        var playsThisWall = rows._BillBoardRowList is { Count: > 0 } && rows.PoiId == poiId && rows._DanmuTemplate == barrage.sceneObject;
        rows.PoiId = poiId;
        if (!playsThisWall)
            rows.SetPosition(start.position, end.position);
        rows._DanmuTemplate = barrage.sceneObject;
        var plane = wall.transform.Find(PlaneName);
        rows._DanmuWall = plane?.sceneObject;
        foreach (var part in new[] { barrage, plane, start, end })
            part?.sceneObject.SetActive(false);
    }

    /// <summary>A feed that arrives for rows not yet wired to their standing wall (switched on before it came) wires them.</summary>
    private void WireIfUnwired(string? poiId, DanmuController rows)
    {
        if (rows._BillBoardRowList is { Count: > 0 })
            return;
        if (IsFirstWall(poiId))
        {
            if (!_DanmuWall.IsAbsent() && !rows.IsWallPlayer)
                WireRows(_DanmuWall!, rows, FirstWallPoiId);
        }
        else if (FindFurtherWall(poiId!) is { Wall: { } wall } && !wall.IsAbsent())
        {
            WireRows(wall, rows, poiId);
        }
    }

    /// <summary>Shows or hides the view's hint bubble, whatever kind of object the view keeps it as.</summary>
    private void SetHintImageShown(bool shown)
    {
        if (_view is null)
            return;
        object? hint = _view._HintImage;
        var obj = hint as SceneObject ?? (hint as Component)?.sceneObject;
        if (!obj.IsAbsent())
            obj!.SetActive(shown);
    }

    private static void Guarded(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            // A content item that cannot be placed must not stop the others or escape the engine hook.
            Log.Exception(ex, "Exception during " + what);
        }
    }

    private static string Query(string? value) => Uri.EscapeDataString(value ?? string.Empty);

    private static string Number(float value) => Uri.EscapeDataString(PlainDecimal.Of(value));

    /// <summary>The arrow the main view shows toward the wall.</summary>
    public enum WallArrow
    {
        None,
        Left,
        Right,
    }
}
