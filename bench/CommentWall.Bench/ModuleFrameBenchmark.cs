using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Quolm;
using Quolm.Network.Http;
using Quolm.XRSession;
using Script.Module.DanMu;
using Site;
using SiteServer.Hosting;
using SiteServer.Security;

namespace CommentWall.Bench;

/// <summary>
/// One frame of the module's client work on the headless engine, with the module as a visitor has it after locating:
/// the main view up, both walls of the default site discovered from the embedded site server (real HTTP, real
/// bundles) and placed, each with its own row controller, every row full of moving comments, the arrow toward the
/// first wall animating (the camera looks away from it), the download bubble checked, the end checks and animators.
///
/// <see cref="Frame"/> is the frame between arrivals (the rows' ticks stopped): nothing is created or destroyed.
/// <see cref="TwoSecondsWithTicks"/> is 100 frames (2 s) with the ticks running: each wall's tick asks the content
/// server for its feed again (the site's feeds are short) and queues one more comment, which waits for room on its
/// full row; divide by 100 for the mean frame.
///
/// The walls are stretched along their rows (record scale) so that no comment reaches its end while measured.
/// Comments: 90 = 2 walls × 5 rows × 9; 1,000 = 2 walls × 5 rows × 100.
/// </summary>
[MemoryDiagnoser]
public class ModuleFrameBenchmark
{
    private const float Stretch = 10_000f;
    private static readonly string[] s_texts = ["你好，老街", "今天天气真好", "第一次来这里", "好热闹", "拍照打卡", "这面墙好看", "晚上再来", "老街的味道", "加油"];

    private string? _storage;
    private IDisposable? _storageOverride;
    private SiteServerHost? _site;
    private EngineHost? _host;
    private List<DanmuController> _rows = new();

    [Params(90, 1000)]
    public int Comments { get; set; }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupWithoutTicks()
    {
        Setup();
        foreach (var rows in _rows)
        {
            rows.CancelCall(nameof(DanmuController.GrabAndPlay));
            rows.StopAllTasks();
        }
        _host!.StepFrames(100);
    }

    [GlobalSetup(Target = nameof(TwoSecondsWithTicks))]
    public void SetupWithTicks()
    {
        Setup();
        StepFrames(500);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_site is not null)
            Task.Run(async () => await _site.DisposeAsync()).GetAwaiter().GetResult();
        _storageOverride?.Dispose();
        if (_storage is not null)
            Directory.Delete(_storage, recursive: true);
    }

    [Benchmark]
    public void Frame() => _host!.StepFrame();

    [Benchmark]
    public void TwoSecondsWithTicks() => StepFrames(100);

    private void Setup()
    {
        _storage = Directory.CreateTempSubdirectory("module-bench-").FullName;
        _storageOverride = StoragePaths.OverrideUnder(_storage);
        var credentials = new SiteCredentials
        {
            AppKey = Random(16),
            AppSecret = Random(32),
            TenantId = Guid.NewGuid().ToString(),
            PeloraAppKey = "benc_hmrk",
            PeloraSecretKey = Random(20),
            BaiduAppId = "12345678",
            BaiduApiKey = Random(24),
            BaiduSecretKey = Random(32),
        };
        _site = Task.Run(() => SiteServerHost.StartAsync(new SiteServerOptions
        {
            Credentials = credentials,
            DataFolder = Path.Combine(_storage, "site"),
            Site = SiteDefinition.LoadDefault(),
            Modules = [new HealthModule(), new SiteServer.Content.ContentModule()],
        })).GetAwaiter().GetResult();

        _host = EngineHost.CreateHeadless();
        // Web answers come back to this thread through the frame pump, as on the engine's main thread.
        SynchronizationContext.SetSynchronizationContext(_host.Context);
        DanmuViewTemplate.Register();
        DanMuModule.EnsureUiRoot();
        var cameraObj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObj.AddComponent<Camera>();
        // Looking down the street away from the first wall, so its arrow shows and moves every frame.
        cameraObj.transform.position = new Vector3(0f, 1.6f, 40f);
        cameraObj.transform.rotation = Quaternion.Euler(0f, 180f, 0f);

        var control = DanMuControl.Instance;
        control.ContentServer = new ContentServer(_site.BaseAddress.ToString().TrimEnd('/'), credentials.PeloraAppKey, credentials.PeloraSecretKey, credentials.TenantId);
        // No support list is installed here: the view comes up with its unsupported panel, which the main view replaces.
        control.ShowDanmuEntity();
        var view = control.View ?? throw new InvalidOperationException("the view did not come up");
        view.Root!.transform.Find("DeviceUnSupportARPanel")!.sceneObject.SetActive(false);
        view.HideARScanView();
        view.ShowMainView();

        var located = new LocateResult { status = LocateResult.SuccessStatus, x = 0f, y = 1.6f, z = 40f };
        control.QueryPOI(located, (status, response) => control.OnGetDanmuPOIResult(status, Stretched(response)));
        PumpUntil(() => control.CurrentDanMuPoiInfo?.records is { Count: 2 } records && control.PlacedWalls.Count == 2
            && records.All(r => control.RowsOf(r.poiId) is { _BillBoardRowList.Count: > 0, _DanmuStringList.Count: > 0 }));
        _rows = control.CurrentDanMuPoiInfo!.records!.Select(r => control.RowsOf(r.poiId)!).ToList();
        Fill();
    }

    /// <summary>Places the comments, each row's spaced out along it as if they had come one after another.</summary>
    private void Fill()
    {
        var perRow = Comments / (_rows.Count * DanmuController.RowsPerWall);
        var placed = 0;
        foreach (var controller in _rows)
        {
            var cap = controller._MaxEntityPerRow;
            controller._MaxEntityPerRow = Math.Max(cap, perRow);
            foreach (var row in controller._BillBoardRowList!)
            {
                for (var i = 0; i < perRow; i++, placed++)
                {
                    foreach (var existing in row.DanmuEntityList)
                        existing.transform.position += (row.EndPosition - row.StartPosition).normalized * 6f;
                    if (!row.InstantiateDanmu(new DanmuController.DanmuEntity(s_texts[placed % s_texts.Length], ColorUtil.GetColor(placed % 6), placed % 45 == 0)))
                        throw new InvalidOperationException("a row refused a comment");
                }
            }
            controller._MaxEntityPerRow = cap;
        }
    }

    private void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            _host!.StepFrame();
    }

    private void PumpUntil(Func<bool> done)
    {
        for (var frame = 0; frame < 3000 && !done(); frame++)
        {
            _host!.StepFrame();
            SpinWait.SpinUntil(() => _host.Context.PendingCount > 0, TimeSpan.FromMilliseconds(20));
        }
        if (!done())
            throw new InvalidOperationException("the walls were not placed");
    }

    /// <summary>The discovery answer with each wall stretched along its rows.</summary>
    private static HttpResponse? Stretched(HttpResponse? response)
    {
        if (response?.Body() is not { } body)
            return response;
        var answer = JsonNode.Parse(body)!;
        foreach (var record in answer["records"]!.AsArray())
            record!["scale"]!["x"] = Stretch;
        return new HttpResponse(response.Status(), answer.ToJsonString(), null);
    }

    private static string Random(int length) => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length);
}
