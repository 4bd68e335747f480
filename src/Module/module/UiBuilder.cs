using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>Builds the module's view templates from engine UI controls, laid out in fractions of their parent (anchors).</summary>
public static class UiBuilder
{
    /// <summary>A rectangle covering the fraction <paramref name="area"/> (x, y from the bottom-left, width, height) of its parent.</summary>
    public static RectTransform Area(Transform parent, string name, Rect area)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.anchorMin = new Vector2(area.xMin, area.yMin);
        rect.anchorMax = new Vector2(area.xMax, area.yMax);
        rect.sizeDelta = Vector2.zero;
        rect.anchoredPosition = Vector2.zero;
        return rect;
    }

    public static Image Panel(Transform parent, string name, Rect area, Color color)
    {
        var image = Area(parent, name, area).sceneObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, Rect area, int fontSize, Color color)
    {
        var label = Area(parent, name, area).sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = color;
        label.raycastTarget = false;
        return label;
    }

    public static Button TextButton(Transform parent, string name, string caption, Rect area, Color color, Color captionColor, int fontSize = 44)
    {
        var background = Panel(parent, name, area, color);
        var button = background.sceneObject.AddComponent<Button>();
        button.targetGraphic = background;
        Label(background.transform, "Text", caption, new Rect(0f, 0f, 1f, 1f), fontSize, captionColor);
        return button;
    }
}
