using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace SpatiaFrameWork;

/// <summary>
/// Base of the panel layouts: item placement settings, and children placed only when asked
/// (<see cref="DoRefresh"/> after adding or removing children; the per-frame hook does nothing).
/// </summary>
public abstract class PanelLayout : Behaviour
{
    public Vector2 BeginOffset;
    public Vector2 offsetSpace;
    public Vector2 itemSize;
    public bool IsVer;
    /// <summary>Design-time refresh switch; no effect at run time.</summary>
    public bool EditorDoRefreshing;

    /// <summary>Places the children and resizes the panel.</summary>
    public void DoRefresh()
    {
        var count = transform.childCount;
        for (var i = 0; i < count; i++)
        {
            // Children without a rectangle are skipped but keep their place in the count.
            if (transform.GetChild(i) is RectTransform child)
                child.anchoredPosition = PositionOf(i);
        }
        if (transform is RectTransform panel)
            Resize(panel, count);
    }

    /// <summary>Destroys every child object of the panel (at the end of the frame).</summary>
    public void DoclearView()
    {
        for (var i = transform.childCount - 1; i >= 0; i--)
            EngineObject.Destroy(transform.GetChild(i).sceneObject);
    }

    protected abstract Vector2 PositionOf(int index);

    protected abstract void Resize(RectTransform panel, int childCount);
}
