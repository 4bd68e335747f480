using Engine;
using Engine.Rendering;

namespace Script.Module.DanMu;

/// <summary>Puts a comment's text on a shown item of the scrolling layer: 3D text, or UI text when the template uses it.</summary>
internal static class DanmakuItemText
{
    public const string TextPath = "ModelAni/Model/Barrage01/Text (TMP)01";

    public static void Set(SceneObject item, string? content)
    {
        var child = item.transform.Find(TextPath)
            ?? throw new InvalidOperationException($"The comment template '{item.name}' has no child '{TextPath}'.");
        if (child.sceneObject.GetComponent<TextRenderer>() is { } text3D)
            text3D.text = content ?? string.Empty;
        else if (child.sceneObject.GetComponent<Engine.UI.Text>() is { } uiText)
            uiText.text = content ?? string.Empty;
        else
            throw new InvalidOperationException($"'{TextPath}' of the comment template '{item.name}' has no text component.");
    }
}
