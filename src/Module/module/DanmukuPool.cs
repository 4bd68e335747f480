using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>
/// The display items of the scrolling layer: free items are reused; without one, a new comment object is made from
/// the layer's template under the canvas and put at one of the scene's anchor points.
/// </summary>
public sealed class DanmukuPool
{
    /// <summary>The scene objects whose positions are the anchor points, in the order they are collected.</summary>
    public static readonly string[] AnchorNames = ["Cube", "Cube (1)", "Cube (2)", "Cube (3)"];

    public Stack<DanmakuItem> p = new();
    public DanMuEntity? _DanmuEntity;
    public List<Vector3> _RowAnchorList = new();

    /// <summary>Picks the anchor of a new item; tests seed it.</summary>
    public Random random { get; set; } = new();

    public void Regiest(DanMuEntity poolTarget)
    {
        _DanmuEntity = poolTarget;
        _RowAnchorList = new List<Vector3>();
    }

    public DanmakuItem New(int id, string? content, Color color, float start_offset, int size, float duration, Canvas? c)
    {
        if (p.Count > 0)
        {
            var free = p.Pop();
            free._id = id;
            free._content = content;
            free._color = color;
            free._duration = duration;
            free._startOffset = start_offset;
            free._size = size;
            if (!free._Effect.IsAbsent())
                ShowAgain(free._Effect!, content);
            return free;
        }

        var layer = _DanmuEntity ?? throw new InvalidOperationException("The pool is not registered with a layer.");
        var template = layer.itemTemplate;
        if (template.IsAbsent())
            throw new InvalidOperationException("No comment template is set on the scrolling layer.");
        var shown = EngineObject.Instantiate(template!, c.IsAbsent() ? null : c!.transform);
        try
        {
            DanmakuItemText.Set(shown, content);
            shown.SendMessage("ResizeFitText");
            foreach (var name in AnchorNames)
            {
                var anchor = SceneObject.Find(name) ?? throw new InvalidOperationException($"The anchor object '{name}' is missing from the scene.");
                _RowAnchorList.Add(anchor.transform.position);
            }
            shown.transform.position = _RowAnchorList[random.Next(_RowAnchorList.Count)];
            shown.SendMessage("MoveText", new Vector3(-1f, 0f, 0f), 0f);
        }
        catch
        {
            // Nothing half-made stays on the canvas.
            EngineObject.DestroyImmediate(shown);
            throw;
        }
        layer.count++;
        return new DanmakuItem
        {
            _content = content,
            _color = color,
            _size = size,
            _duration = duration,
            _startOffset = start_offset,
            _Effect = layer.moveComments ? shown : null,
        };
    }

    public void Recycle(DanmakuItem dm)
    {
        var layer = _DanmuEntity;
        if (p.Count < (layer?.maxPool ?? 0))
        {
            if (!dm._Effect.IsAbsent())
                dm._Effect!.SetActive(false);
            p.Push(dm);
        }
        else
        {
            if (!dm._Effect.IsAbsent())
                EngineObject.Destroy(dm._Effect!);
            dm._Effect = null;
        }
        if (layer is not null)
            layer.count--;
    }

    public void Clear() => p.Clear();

    /// <summary>A reused item's object shows the new text again, at a fresh anchor.</summary>
    private void ShowAgain(SceneObject shown, string? content)
    {
        DanmakuItemText.Set(shown, content);
        shown.SendMessage("ResizeFitText");
        if (_RowAnchorList.Count > 0)
            shown.transform.position = _RowAnchorList[random.Next(_RowAnchorList.Count)];
        shown.SetActive(true);
    }
}
