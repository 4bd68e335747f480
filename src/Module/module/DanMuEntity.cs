using System.Collections;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tasks;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>
/// A canvas comment layer on a timeline. Each received comment is shown while the layer's clock lies inside its
/// window (from its arrival for its duration); after the last window the clock starts again from zero, so the
/// comments play again. Shown comments come from a pool and stand at one of the scene's anchor points. Nothing is
/// moved by default: a driver runs <see cref="Move"/> for a started item, or sets <see cref="moveComments"/> so the
/// layer does it, moving each comment along <see cref="direction"/>.
/// </summary>
public sealed class DanMuEntity : Behaviour
{
    public enum Mode
    {
        /// <summary>The timeline plays again and again.</summary>
        FullContent = 0,

        /// <summary>Each comment is shown once, when its window comes, and then leaves the timeline.</summary>
        Realtime = 1,
    }

    public enum Direction
    {
        Left = 0,
        Right = 1,
        Up = 2,
        Down = 3,
    }

    public DanmukuPool? _DanmuPool;
    public Canvas? _ParentRender;
    public float scaleItem = 0.2f;
    public float fontsizebsize = 0.8f;
    public SceneObject? itemTemplate;
    public int maxDisplay = 50;
    public int maxPool = 100;
    public int maxObject = 500;
    public Mode mode = Mode.FullContent;
    public Direction direction = Direction.Left;

    /// <summary>With <see cref="moveComments"/>: world units per second a shown comment travels.</summary>
    public float rate = 1.0f;

    public float alpha = 1.0f;
    public Queue<DanmaKuDataItem> dmDataMsgQueue = new();
    public int currentDisplay;
    public Canvas? c;
    public bool isPause = true;
    public float tmp_time;
    public float dmMaxLenghtTime;
    public Vector2 v01 = new(0f, 1f);
    public Vector2 v10 = new(1f, 0f);
    public int count;

    /// <summary>
    /// Ours, off by default: the layer starts <see cref="Move"/> for every comment it shows and moves the comment's
    /// object along <see cref="direction"/> at <see cref="rate"/> for the comment's duration, then hides it.
    /// </summary>
    public bool moveComments;

    private bool _reportedNoPool;
    [NotCloned] private readonly HashSet<string> _reportedFaults = new(StringComparer.Ordinal);

    public float Alpha
    {
        get => alpha;
        set => alpha = value;
    }

    public static bool InitDanmuEntity(ref DanMuEntity? pDanMuEntity, Camera? pRenderCamera)
    {
        if (pDanMuEntity.IsAbsent())
            return false;
        var layer = pDanMuEntity!;
        layer.c = !layer._ParentRender.IsAbsent() ? layer._ParentRender : layer.GetComponent<Canvas>();
        if (layer.c.IsAbsent())
        {
            Log.Error("The scrolling comment layer needs at least one canvas in the scene.");
            layer.c = null;
            return false;
        }
        layer._DanmuPool = new DanmukuPool();
        layer.c!.worldCamera = pRenderCamera;
        layer._DanmuPool.Regiest(layer);
        return true;
    }

    public void ReceiveDanmu(string? content, Color color, float start_offset, float startz, int size, float duration)
    {
        if (itemTemplate.IsAbsent())
        {
            Log.Error($"The scrolling comment layer has no comment template set; comment '{content}' dropped.");
            return;
        }
        var item = new DanmaKuDataItem
        {
            _content = content,
            _color = color,
            _duration = duration,
            _startOffset = start_offset,
            _size = (int)(size / scaleItem),
            isDisplaying = false,
            _timeOffset = tmp_time,
        };
        if (dmMaxLenghtTime < tmp_time + duration)
            dmMaxLenghtTime = tmp_time + duration + 1.0f;
        dmDataMsgQueue.Enqueue(item);
        isPause = false;
    }

    public void Pause() => isPause = true;

    public void Continue() => isPause = false;

    protected override void Update()
    {
        if (isPause)
            return;
        tmp_time += Time.deltaTime;

        var started = 0;
        var n = dmDataMsgQueue.Count;
        for (var i = 0; i < n; i++)
        {
            var item = dmDataMsgQueue.Dequeue();
            var start = started < maxDisplay + 1 && !item.isDisplaying && item.IsInWindow(tmp_time);
            if (start && Show(item))
            {
                started++;
                if (mode == Mode.Realtime)
                    continue;
            }
            dmDataMsgQueue.Enqueue(item);
        }

        if (tmp_time > dmMaxLenghtTime)
            tmp_time = 0f;
    }

    /// <summary>Starts one comment on a display item; false (logged) when no item can be made for it.</summary>
    private bool Show(DanmaKuDataItem item)
    {
        if (_DanmuPool is null)
        {
            // Once per layer: the comments stay queued, and this would repeat every frame.
            if (!_reportedNoPool)
                Log.Error("The scrolling comment layer is not set up (InitDanmuEntity); nothing can be shown.");
            _reportedNoPool = true;
            return false;
        }
        DanmakuItem dm;
        try
        {
            dm = _DanmuPool.New(count, item._content, item._color, item._startOffset, item._size, item._duration, c);
        }
        catch (InvalidOperationException ex)
        {
            // A scene fault (a missing anchor or template part) repeats every frame; each is reported once.
            if (_reportedFaults.Add(ex.Message))
                Log.Error($"Scrolling comment '{item._content}' not shown: {ex.Message}");
            return false;
        }
        dm.Register(item);
        currentDisplay++;
        if (moveComments)
            StartTask(Move(dm, DirectionVector(direction) * (rate * dm._duration), dm._duration));
        return true;
    }

    /// <summary>
    /// Counts the item's showing time, then hides it. With <see cref="moveComments"/> and an object to move, the
    /// object travels <paramref name="length"/> over <paramref name="dulationtime"/> seconds meanwhile.
    /// </summary>
    public IEnumerator Move(DanmakuItem dm, Vector3 length, float dulationtime)
    {
        var shown = moveComments ? dm._Effect : null;
        var from = shown.IsAbsent() ? Vector3.zero : shown!.transform.position;
        while (dm.currdelataTime < dm._duration)
        {
            dm.currdelataTime += Time.deltaTime;
            if (!shown.IsAbsent() && dulationtime > 0f)
                shown!.transform.position = from + length * Mathf.Clamp01((float)(dm.currdelataTime / dulationtime));
            yield return WaitEndOfFrame.Instance;
        }
        yield return playHideEffect(dm);
    }

    public IEnumerator playHideEffect(DanmakuItem dm)
    {
        yield return WaitEndOfFrame.Instance;
        dm.currdelataTime = 0;
        currentDisplay--;
        dm.UnRegister();
        _DanmuPool?.Recycle(dm);
    }

    public void Clear()
    {
        _DanmuPool?.Clear();
        _DanmuPool = null;
        itemTemplate = null;
        dmDataMsgQueue.Clear();
    }

    protected override void OnDestroy() => Clear();

    public static Vector3 DirectionVector(Direction direction) => direction switch
    {
        Direction.Right => new Vector3(1f, 0f, 0f),
        Direction.Up => new Vector3(0f, 1f, 0f),
        Direction.Down => new Vector3(0f, -1f, 0f),
        _ => new Vector3(-1f, 0f, 0f),
    };
}
