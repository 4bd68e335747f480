/*
 * Builds UI elements in code for the host screens. CreateCanvas makes the root, and its transform
 * is the parent the other methods need. Each element starts as a Child object, gets its graphic
 * component, and is then laid out by Stretch (fills the parent) or Place (fixed size around the
 * middle). Sizes and offsets are in units of the 1080 × 1920 reference layout, not window pixels.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace App.HostScreens;

/// <summary>Small helpers that make the host screens' panels, labels and buttons.</summary>
internal static class UiBuilder
{
    /// <summary>A full-screen overlay canvas scaled from a 1080 × 1920 phone layout.</summary>
    public static Canvas CreateCanvas(string name)
    {
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        return canvas;
    }

    /// <summary>A coloured rectangle filling its parent.</summary>
    public static Image CreatePanel(string name, Transform parent, Color color)
    {
        var image = Child(name, parent).AddComponent<Image>();
        image.color = color;
        Stretch(image.rectTransform);
        return image;
    }

    public static Engine.UI.Text CreateLabel(string name, Transform parent, string text, int fontSize, Color color, Vector2 centre, Vector2 size)
    {
        var label = Child(name, parent).AddComponent<Engine.UI.Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        // A button's caption covers the whole button, so a label that took pointer hits would
        // stand between the pointer and the button's image.
        label.raycastTarget = false;
        Place(label.rectTransform, centre, size);
        return label;
    }

    /// <summary>
    /// The image and the button share one object, and the image is added first because the button
    /// needs it as its target graphic. The caption is a child of that object and moves with it.
    /// </summary>
    public static Button CreateButton(string name, Transform parent, string caption, Vector2 centre, Vector2 size, Color background, Action onClick)
    {
        var owner = Child(name, parent);
        var image = owner.AddComponent<Image>();
        image.color = background;
        Place(image.rectTransform, centre, size);
        var button = owner.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        // The caption's font is 40 % of the button's height, cut to a whole number: a height of
        // 150 gives 60, and 130 gives 52.
        CreateLabel("Caption", owner.transform, caption, (int)(size.y * 0.4f), Color.white, Vector2.zero, size);
        return button;
    }

    private static SceneObject Child(string name, Transform parent)
    {
        var child = new SceneObject(name);
        // Keeps the child's local values instead of its world position, so the canvas's scale
        // applies to it and is not compensated for.
        child.transform.SetParent(parent, worldPositionStays: false);
        return child;
    }

    private static void Stretch(RectTransform rect)
    {
        // The anchors sit on the parent's opposite corners and sizeDelta is the difference from
        // that span, so zero means exactly the parent's size, also after a resize.
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        rect.anchoredPosition = Vector2.zero;
    }

    /// <summary>Centred on the parent's middle, offset by <paramref name="centre"/> (y up).</summary>
    private static void Place(RectTransform rect, Vector2 centre, Vector2 size)
    {
        // Both anchors share one point, so their span is zero and sizeDelta is the element's full
        // size.
        rect.anchorMin = new Vector2(0.5f, 0.5f);
        rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = size;
        rect.anchoredPosition = centre;
    }
}
