using Engine.Mathematics;

namespace Engine.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>Layout queries and edits on <see cref="RectTransform"/>.</summary>
public static class RectTransformExtensions
{
    /// <summary>The rect's corners in its own space: bottom-left, top-left, top-right, bottom-right.</summary>
    public static void GetLocalCorners(this RectTransform rect, Vector3[] corners)
    {
        CheckCorners(corners);
        var r = rect.rect;
        corners[0] = new Vector3(r.xMin, r.yMin);
        corners[1] = new Vector3(r.xMin, r.yMax);
        corners[2] = new Vector3(r.xMax, r.yMax);
        corners[3] = new Vector3(r.xMax, r.yMin);
    }

    /// <summary>The corners in world space (screen pixels from the bottom-left below an overlay canvas), same order.</summary>
    public static void GetWorldCorners(this RectTransform rect, Vector3[] corners)
    {
        rect.GetLocalCorners(corners);
        var toWorld = RectLayout.LocalToWorld(rect);
        for (var i = 0; i < 4; i++)
            corners[i] = toWorld.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Sets the size along one axis, keeping the anchors: the anchors' span plus <c>sizeDelta</c> becomes <paramref name="size"/>.</summary>
    public static void SetSizeWithCurrentAnchors(this RectTransform rect, RectAxis axis, float size)
    {
        var parent = RectLayout.ParentRect(rect).size;
        var delta = rect.sizeDelta;
        if (axis == RectAxis.Horizontal)
            delta.x = size - parent.x * (rect.anchorMax.x - rect.anchorMin.x);
        else
            delta.y = size - parent.y * (rect.anchorMax.y - rect.anchorMin.y);
        rect.sizeDelta = delta;
    }

    /// <summary>A screen point in the rect's local space (false when the rect is edge-on to the screen).</summary>
    public static bool ScreenPointToLocalPoint(this RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
        => ScreenToLocal(RectLayout.LocalToWorld(rect), screenPoint, out localPoint);

    /// <summary>Whether the screen point falls inside the rect.</summary>
    public static bool ContainsScreenPoint(this RectTransform rect, Vector2 screenPoint)
        => rect.ScreenPointToLocalPoint(screenPoint, out var local) && rect.rect.Contains(local);

    internal static bool ScreenToLocal(Matrix4x4 localToScreen, Vector2 screenPoint, out Vector2 localPoint)
    {
        // Intersect the view ray (along z through the screen point) with the rect's plane z_local = 0.
        var origin = localToScreen.MultiplyPoint3x4(Vector3.zero);
        var axisX = localToScreen.MultiplyVector(Vector3.right);
        var axisY = localToScreen.MultiplyVector(Vector3.up);
        var det = axisX.x * axisY.y - axisX.y * axisY.x;
        if (MathF.Abs(det) < 1e-8f)
        {
            localPoint = default;
            return false;
        }
        var dx = screenPoint.x - origin.x;
        var dy = screenPoint.y - origin.y;
        localPoint = new Vector2((dx * axisY.y - dy * axisY.x) / det, (axisX.x * dy - axisX.y * dx) / det);
        return true;
    }

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("Corners need an array of at least four.", nameof(corners));
    }
}
