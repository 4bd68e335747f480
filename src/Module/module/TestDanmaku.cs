using System.Collections;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tasks;
using Quolm.Platform.AR;

namespace Script.Module.DanMu;

/// <summary>Sets up the scrolling layer of its own object with the AR camera (when the scene has one), then idles.</summary>
public sealed class TestDanmaku : Behaviour
{
    private static readonly WaitSeconds HalfSecond = new(0.5f);

    public DanMuEntity? _CurrDanmuEntity;
    public bool isPause;

    /// <summary>Ours, empty by default: comments the idle loop hands to the layer, one per tick, in turn.</summary>
    public List<string>? demoComments;

    /// <summary>Seconds each demo comment is shown.</summary>
    public float demoDuration = 6f;

    /// <summary>The idle loop started on the first frame.</summary>
    public TimedTask? idleTask { get; private set; }

    protected override void Start()
    {
        _CurrDanmuEntity = GetComponent<DanMuEntity>();
        DanMuEntity.InitDanmuEntity(ref _CurrDanmuEntity, FindArCamera());
        idleTask = StartTask(AddDanmaku());
    }

    private IEnumerator AddDanmaku()
    {
        for (var i = 0; i < 500; i++)
        {
            yield return HalfSecond;
            FeedDemo(i);
        }
    }

    private void FeedDemo(int tick)
    {
        // One comment every two seconds keeps the rows readable.
        if (demoComments is not { Count: > 0 } comments || tick % 4 != 0 || _CurrDanmuEntity.IsAbsent())
            return;
        var text = comments[tick / 4 % comments.Count];
        _CurrDanmuEntity!.ReceiveDanmu(text, Color.white, 0f, 0f, 1, demoDuration);
    }

    private static Camera? FindArCamera()
    {
        var managers = new List<ARCameraManager>(1);
        EngineHost.Current?.Scene.FindComponents(managers);
        return managers.Count > 0 ? managers[0].GetComponent<Camera>() : null;
    }
}
