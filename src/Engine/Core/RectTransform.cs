using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A transform with the layout fields of UI elements. <see cref="rect"/> is the element's rectangle in its
/// own space around the pivot, sized from the parent's rect, the anchors and <see cref="sizeDelta"/>.
/// </summary>
public class RectTransform : Transform
{
    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span (equal to the size when both anchors coincide).</summary>
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Lower-left anchor, as a fraction of the parent rect.</summary>
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, as a fraction of the parent rect.</summary>
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point the element is placed and rotated about, as a fraction of its own rect.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Rect rect
    {
        get
        {
            var parentSize = parent is RectTransform parentRect ? parentRect.rect.size : Vector2.zero;
            var size = Vector2.Scale(parentSize, anchorMax - anchorMin) + sizeDelta;
            return new Rect(-Vector2.Scale(pivot, size), size);
        }
    }

    protected internal override void CopyPlacementFrom(Transform source)
    {
        base.CopyPlacementFrom(source);
        if (source is not RectTransform other)
            return;
        anchoredPosition = other.anchoredPosition;
        sizeDelta = other.sizeDelta;
        anchorMin = other.anchorMin;
        anchorMax = other.anchorMax;
        pivot = other.pivot;
    }
}
