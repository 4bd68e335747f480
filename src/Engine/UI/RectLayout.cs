using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// The layout math of rect transforms. <see cref="RectTransform.anchoredPosition"/> places the pivot relative
/// to the anchor reference point, a point of the parent's rect chosen by the anchors and the pivot; the pivot's
/// place in the parent is the transform's local x and y (the rect transform keeps the two in step), and its own
/// z, rotation and scale apply about the pivot. Overlay canvases map their space to screen
/// pixels from the bottom-left, so below one "world" means screen pixels.
/// </summary>
public static class RectLayout
{
    /// <summary>The parent's rect in its own space, or an empty rect at the origin without a rect parent.</summary>
    public static Rect ParentRect(Transform transform)
        => transform.parent is RectTransform parent ? parent.rect : Rect.zero;

    /// <summary>The rect in its own space around the pivot, for a parent rect of <paramref name="parent"/>.</summary>
    public static Rect OwnRect(RectTransform rect, Rect parent)
    {
        var size = Vector2.Scale(parent.size, rect.anchorMax - rect.anchorMin) + rect.sizeDelta;
        return new Rect(-Vector2.Scale(rect.pivot, size), size);
    }

    /// <summary>Where the pivot sits in the parent's space when <c>anchoredPosition</c> is zero.</summary>
    public static Vector2 AnchorReference(RectTransform rect) => AnchorReference(rect, ParentRect(rect));

    /// <summary>The anchor reference point for a parent rect of <paramref name="parent"/>.</summary>
    public static Vector2 AnchorReference(RectTransform rect, Rect parent)
    {
        var anchor = rect.anchorMin + Vector2.Scale(rect.anchorMax - rect.anchorMin, rect.pivot);
        return parent.min + Vector2.Scale(parent.size, anchor);
    }

    /// <summary>The pivot's position in the parent's space.</summary>
    public static Vector2 PivotInParent(RectTransform rect) => AnchorReference(rect) + rect.anchoredPosition;

    /// <summary>The anchored position that puts the pivot at <paramref name="localPosition"/> (its x and y).</summary>
    public static Vector2 AnchoredPositionAt(Vector3 localPosition, Vector2 anchorReference)
        => new Vector2(localPosition.x, localPosition.y) - anchorReference;

    /// <summary>The rect in the parent's space before rotation and scale.</summary>
    public static Rect RectInParentSpace(RectTransform rect)
    {
        var own = rect.rect;
        return new Rect(PivotInParent(rect) + own.position, own.size);
    }

    /// <summary>Local to parent space (for rect transforms the local position is the pivot's layout position).</summary>
    public static Matrix4x4 LocalToParent(Transform transform)
        => Matrix4x4.TRS(transform.localPosition, transform.localRotation, transform.localScale);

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
    /// Makes sure every rect transform below <paramref name="root"/> sits where its anchored position says for the
    /// current layout. Layout edits already place them as they happen, so this only moves one whose anchor reference
    /// changed since it was last placed; a local position set by hand is left as it is.
    /// </summary>
    public static void ApplyToTransforms(Transform root)
    {
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child is RectTransform rect)
                rect.RefreshPlacement();
            ApplyToTransforms(child);
        }
    }
}
