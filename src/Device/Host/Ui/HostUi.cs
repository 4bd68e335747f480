using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Device.Host.Ui;

/// <summary>
/// Builds the host's own screens from engine UI controls. Everything is laid out in fractions of its parent
/// (anchors), on canvases scaled from a 1080 × 1920 portrait reference, so the screens fit any window.
/// </summary>
public static class HostUi
{
    public static readonly Color Backdrop = new(0.96f, 0.96f, 0.97f, 1f);
    public static readonly Color Ink = new(0.13f, 0.13f, 0.15f, 1f);
    public static readonly Color Accent = new(0.16f, 0.45f, 0.95f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>The edge of white controls: the highlight tint turns white into about the backdrop's grey, the edge stays.</summary>
    public static readonly Color Edge = new(0.78f, 0.79f, 0.83f, 1f);

    /// <summary>Edge thickness, in reference pixels.</summary>
    public const float EdgeWidth = 3f;

    public static Canvas ScreenCanvas(string name, int sortingOrder)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        obj.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080f, 1920f);
        return canvas;
    }

    /// <summary>A rectangle covering the fraction <paramref name="area"/> (x, y from the bottom-left, width, height) of its parent.</summary>
    public static RectTransform Area(Component parent, string name, Rect area)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent.transform, worldPositionStays: false);
        rect.anchorMin = new Vector2(area.xMin, area.yMin);
        rect.anchorMax = new Vector2(area.xMax, area.yMax);
        rect.sizeDelta = Vector2.zero;
        rect.anchoredPosition = Vector2.zero;
        return rect;
    }

    public static Image Panel(Component parent, string name, Rect area, Color color)
    {
        var image = Area(parent, name, area).sceneObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(Component parent, string name, string text, Rect area, int fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Area(parent, name, area).sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = Ink;
        label.raycastTarget = false;
        return label;
    }

    public static Button TextButton(Component parent, string name, string caption, Rect area, Color color, Color captionColor)
    {
        var background = Panel(parent, name, area, color);
        var button = background.sceneObject.AddComponent<Button>();
        button.targetGraphic = background;
        Label(background, "Text", caption, new Rect(0f, 0f, 1f, 1f), 44).color = captionColor;
        if (color == Color.white)
            Frame(background, Edge);
        return button;
    }

    public static InputField Input(Component parent, string name, string placeholder, Rect area)
    {
        var background = Panel(parent, name, area, Color.white);
        var field = background.sceneObject.AddComponent<InputField>();
        field.targetGraphic = background;
        var hint = Label(background, "Placeholder", placeholder, new Rect(0.04f, 0f, 0.92f, 1f), 40, TextAnchor.MiddleLeft);
        hint.color = new Color(0.55f, 0.55f, 0.6f, 1f);
        field.placeholder = hint;
        var text = Label(background, "Text", string.Empty, new Rect(0.04f, 0f, 0.92f, 1f), 40, TextAnchor.MiddleLeft);
        field.textComponent = text;
        var marks = background.sceneObject.AddComponent<InputFocusMarks>();
        marks.Attach(field, Frame(background, Edge), Caret(text));
        return field;
    }

    /// <summary>Four thin edges along the inside of <paramref name="control"/>, drawn over it and never hit by the pointer.</summary>
    public static Image[] Frame(Component control, Color color)
    {
        var frame = Area(control, "Frame", new Rect(0f, 0f, 1f, 1f));
        return
        [
            Bar(frame, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, EdgeWidth), new Vector2(0f, -EdgeWidth / 2f), color),
            Bar(frame, "Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, EdgeWidth), new Vector2(0f, EdgeWidth / 2f), color),
            Bar(frame, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(EdgeWidth, 0f), new Vector2(EdgeWidth / 2f, 0f), color),
            Bar(frame, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(EdgeWidth, 0f), new Vector2(-EdgeWidth / 2f, 0f), color),
        ];
    }

    private static Image Bar(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 offset, Color color)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent.transform, worldPositionStays: false);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.sizeDelta = size;
        rect.anchoredPosition = offset;
        var image = obj.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A thin upright bar at the left edge of <paramref name="text"/>'s rect, hidden until placed.</summary>
    private static Image Caret(Text text)
    {
        var caret = Bar(text, "Caret", new Vector2(0f, 0.22f), new Vector2(0f, 0.78f), new Vector2(EdgeWidth, 0f), Vector2.zero, Ink);
        caret.enabled = false;
        return caret;
    }
}
