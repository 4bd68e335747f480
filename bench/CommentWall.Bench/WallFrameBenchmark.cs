using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using SiteServer.Bundles;

namespace CommentWall.Bench;

/// <summary>
/// One frame of the comment walls on the headless engine in their steady state: every comment moving along its
/// row (physics step), the rows' end checks, each comment's animator and the row controller's tick. The rows are
/// long enough that no comment reaches its end while measured and the rows are full, so nothing is created or
/// destroyed: this is the per-frame cost between arrivals.
/// Walls × rows × comments: 2 × 5 × 9 = 90 comments (the site's two walls, full), and 1,000 comments.
/// </summary>
[MemoryDiagnoser]
public class WallFrameBenchmark
{
    private EngineHost? _host;

    [Params(90, 1000)]
    public int Comments { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var bundle = AssetBundle.LoadFromMemory(WallTemplate.Build("DanmuWall"), "danmu_wall")
                     ?? throw new InvalidOperationException("the wall bundle did not load");
        var wall = EngineObject.Instantiate(bundle.LoadAsset<SceneObject>("DanmuWall")!);
        var controller = EngineObject.Instantiate(BuiltinResources.Load<SceneObject>(DanmuController.TemplateName)!).GetComponent<DanmuController>()!;
        controller._DanmuTemplate = wall.transform.Find("Barrage")!.sceneObject;
        controller._DanmuWall = wall.transform.Find("Plane")!.sceneObject;
        foreach (var child in new[] { "Barrage", "Plane", "StartCube", "EndCube" })
            wall.transform.Find(child)!.sceneObject.SetActive(false);

        // Each placement adds five rows; rows far longer than any run so no comment ends while measured.
        var walls = (Comments + 44) / 45;
        for (var w = 0; w < walls; w++)
            controller.SetPosition(new Vector3(-2, 6 + 6 * w, 10 * w), new Vector3(1_000_000, 6 + 6 * w, 10 * w));
        controller._MinEntityGap = 0.5f;
        var rows = controller._BillBoardRowList!;
        var texts = new[] { "你好，老街", "今天天气真好", "第一次来这里", "好热闹", "拍照打卡", "这面墙好看", "晚上再来", "老街的味道", "加油" };
        for (var placed = 0; placed < Comments; placed++)
        {
            var row = rows[placed % rows.Count];
            // Space the comments out along the row as if they had arrived one after another.
            foreach (var existing in row.DanmuEntityList)
                existing.transform.position += new Vector3(6f, 0, 0);
            if (!row.InstantiateDanmu(new DanmuController.DanmuEntity(texts[placed % texts.Length], ColorUtil.GetColor(placed % 6), placed % 45 == 0)))
                throw new InvalidOperationException("a row refused a comment");
        }
        _host.StepFrames(100);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void StepFrame() => _host!.StepFrame();
}
