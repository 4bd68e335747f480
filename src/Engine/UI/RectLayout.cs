using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// The layout math of rect transforms. <see cref="RectTransform.anchoredPosition"/> places the pivot relative
/// to the anchor reference point, a point of the parent's rect chosen by the anchors and the pivot; the
/// transform's own z, rotation and scale apply about the pivot. Overlay canvases map their space to screen
/// pixels from the bottom-left, so below one "world" means screen pixels.
/// </summary>
public static class RectLayout
{
    /// <summary>The parent's rect in its own space, or an empty rect at the origin without a rect parent.</summary>
    public static Rect ParentRect(Transform transform)
        => transform.parent is RectTransform parent ? parent.rect : Rect.zero;

    /// <summary>Where the pivot sits in the parent's space when <c>anchoredPosition</c> is zero.</summary>
    public static Vector2 AnchorReference(RectTransform rect)
    {
        var parent = ParentRect(rect);
        var anchor = rect.anchorMin + Vector2.Scale(rect.anchorMax - rect.anchorMin, rect.pivot);
        return parent.min + Vector2.Scale(parent.size, anchor);
    }

    /// <summary>The pivot's position in the parent's space.</summary>
    public static Vector2 PivotInParent(RectTransform rect) => AnchorReference(rect) + rect.anchoredPosition;

    /// <summary>The rect in the parent's space before rotation and scale.</summary>
    public static Rect RectInParentSpace(RectTransform rect)
    {
        var own = rect.rect;
        return new Rect(PivotInParent(rect) + own.position, own.size);
    }

    /// <summary>Local to parent space: the layout position for rect transforms, <c>localPosition</c> otherwise.</summary>
    public static Matrix4x4 LocalToParent(Transform transform)
    {
        var position = transform.localPosition;
        if (transform is RectTransform rect)
        {
            var pivot = PivotInParent(rect);
            position = new Vector3(pivot.x, pivot.y, position.z);
        }
        return Matrix4x4.TRS(position, transform.localRotation, transform.localScale);
    }

    /// <summary>Local to world (screen pixels below an overlay canvas), computed from the current layout fields.</summary>
    public static Matrix4x4 LocalToWorld(Transform transform)
    {
        var canvas = transform.sceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.isRootCanvas && canvas.renderMode == RenderMode.ScreenSpaceOverlay)
            return canvas.CanvasToScreen();
        var local = LocalToParent(transform);
        return transform.parent is { } parent ? LocalToWorld(parent) * local : local;
    }

    /// <summary>
    /// Writes the layout position into <c>localPosition</c> below <paramref name="root"/>, so transform queries
    /// (position, TransformPoint) agree with the layout.
    /// </summary>
    public static void ApplyToTransforms(Transform root)
    {
        foreach (var child in root)
        {
            if (child is RectTransform rect)
            {
                var pivot = PivotInParent(rect);
                var current = rect.localPosition;
                if (current.x != pivot.x || current.y != pivot.y)
                    rect.localPosition = new Vector3(pivot.x, pivot.y, current.z);
            }
            ApplyToTransforms(child);
        }
    }
}
