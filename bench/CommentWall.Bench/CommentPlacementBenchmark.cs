using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using SiteServer.Bundles;

namespace CommentWall.Bench;

/// <summary>
/// What one arriving comment costs: cloning the comment template onto a row (text set, sized by the font,
/// coloured, set moving) and destroying it again. Comments are made and destroyed, not pooled, so this is
/// the work (and garbage) of each arrival, every 2 s per wall.
/// </summary>
[MemoryDiagnoser]
public class CommentPlacementBenchmark
{
    private EngineHost? _host;
    private DanmuController? _controller;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var bundle = AssetBundle.LoadFromMemory(WallTemplate.Build("DanmuWall"), "danmu_wall")
                     ?? throw new InvalidOperationException("the wall bundle did not load");
        var wall = EngineObject.Instantiate(bundle.LoadAsset<SceneObject>("DanmuWall")!);
        _controller = EngineObject.Instantiate(BuiltinResources.Load<SceneObject>(DanmuController.TemplateName)!).GetComponent<DanmuController>()!;
        _controller._DanmuTemplate = wall.transform.Find("Barrage")!.sceneObject;
        _controller._DanmuTemplate.SetActive(false);
        _controller.SetPosition(new Vector3(-2, 6, 0), new Vector3(2, 6, 0));
        _controller._MinEntityGap = -1000f; // always room: every call places one
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void PlaceAndDestroyOneComment()
    {
        var row = _controller!._BillBoardRowList![0];
        row.InstantiateDanmu(new DanmuController.DanmuEntity("你好，老街", ColorUtil.GetColor(4), false));
        var comment = row.DanmuEntityList.First!.Value;
        row.DanmuEntityList.RemoveFirst();
        EngineObject.DestroyImmediate(comment);
    }
}
