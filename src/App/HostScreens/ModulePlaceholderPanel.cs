/*
 * Builds a notice and a back button on a canvas of their own, which HostApplication shows in place
 * of the main screen. The back action comes from outside, so the panel knows nothing of the screen
 * it returns to.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace App.HostScreens;

/// <summary>Stands where the comment-wall module will open: a notice and a way back to the main screen.</summary>
internal sealed class ModulePlaceholderPanel
{
    public const string Notice = "弹幕墙模块正在准备中";
    public const string BackCaption = "返回";

    private readonly Canvas _canvas;

    public ModulePlaceholderPanel(Action back)
    {
        _canvas = UiBuilder.CreateCanvas("ModulePlaceholder");
        _canvas.sortingOrder = 10;
        var root = _canvas.transform;
        UiBuilder.CreatePanel("Background", root, new Color(0.1f, 0.12f, 0.18f));
        UiBuilder.CreateLabel("Notice", root, Notice, 64, Color.white, new Vector2(0f, 120f), new Vector2(1000f, 120f));
        BackButton = UiBuilder.CreateButton("Back", root, BackCaption, new Vector2(0f, -160f), new Vector2(360f, 130f), new Color(0.3f, 0.5f, 0.85f), back);
        // Starts hidden because HostApplication creates both screens up front; without this the
        // panel would be active together with the main screen until the first switch.
        Show(false);
    }

    public Button BackButton { get; }

    public void Show(bool visible) => _canvas.sceneObject.SetActive(visible);
}
