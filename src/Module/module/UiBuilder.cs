using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>
/// Builds the module's view templates from engine UI controls: either laid out in fractions of their parent (anchors),
/// or at a fixed size in reference units pinned to one point of the parent, which keeps cards and buttons in shape
/// when the window turns to landscape.
/// </summary>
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

    /// <summary>A rectangle of <paramref name="size"/> whose centre sits <paramref name="position"/> away from the parent's point <paramref name="anchor"/>.</summary>
    public static RectTransform Pinned(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    public static Image PinnedPanel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Pinned(parent, name, anchor, position, size).sceneObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Button PinnedButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Color captionColor, int fontSize = 44)
    {
        var background = PinnedPanel(parent, name, anchor, position, size, color);
        return MakeButton(background, caption, captionColor, fontSize);
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var label = Pinned(parent, name, anchor, position, size).sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = color;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A round button: a tinted disc with its caption below or inside it.</summary>
    public static Button RoundButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, float diameter, Color color, Color captionColor, int fontSize = 36)
    {
        var background = PinnedPanel(parent, name, anchor, position, new Vector2(diameter, diameter), color);
        background.sprite = BuiltinResources.Load<Sprite>(DanmuViewSprites.Circle);
        return MakeButton(background, caption, captionColor, fontSize);
    }

    /// <summary>An input field with a placeholder "Placeholder" and a text "Text" as children.</summary>
    public static InputField Input(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, int fontSize)
    {
        var background = PinnedPanel(parent, name, anchor, position, size, Color.white);
        var field = background.sceneObject.AddComponent<InputField>();
        field.targetGraphic = background;
        var hint = Label(background.transform, "Placeholder", placeholder, new Rect(0.05f, 0f, 0.9f, 1f), fontSize, new Color(0.55f, 0.55f, 0.6f, 1f));
        hint.alignment = TextAnchor.MiddleLeft;
        field.placeholder = hint;
        var text = Label(background.transform, "Text", string.Empty, new Rect(0.05f, 0f, 0.9f, 1f), fontSize, new Color(0.13f, 0.13f, 0.15f, 1f));
        text.alignment = TextAnchor.MiddleLeft;
        field.textComponent = text;
        return field;
    }

    private static Button MakeButton(Image background, string caption, Color captionColor, int fontSize)
    {
        var button = background.sceneObject.AddComponent<Button>();
        button.targetGraphic = background;
        Label(background.transform, "Text", caption, new Rect(0f, 0f, 1f, 1f), fontSize, captionColor);
        return button;
    }
}
