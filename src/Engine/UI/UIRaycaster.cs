/*
 * Walks canvases and their graphics from last drawn to first, so hits are collected top-most first
 * and RaycastTop only has to take the first one.
 */
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Finds the graphics under a screen point, top-most first: canvases by sorting order, then later in the hierarchy on top.</summary>
internal sealed class UIRaycaster
{
    /// <summary>
    /// Working lists shared by calls on this instance, so overlapping raycasts would disturb each
    /// other.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();

    public void RaycastAll(Scene scene, Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        Canvas.GetCanvasesInDrawOrder(scene, _canvases);
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            _canvases[c].GetGraphicsInDrawOrder(_graphics);
            // Graphics drawn in the order A, B are tested as B, A.
            for (var g = _graphics.Count - 1; g >= 0; g--)
            {
                var graphic = _graphics[g];
                if (graphic.raycastTarget && graphic.isActiveAndEnabled && graphic.Raycast(screenPoint))
                    results.Add(graphic);
            }
        }
    }

    public Graphic? RaycastTop(Scene scene, Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        RaycastAll(scene, screenPoint, hits);
        return hits.Count > 0 ? hits[0] : null;
    }
}
