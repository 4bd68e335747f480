/*
 * Builds the main screen's canvas once, in the constructor, and afterwards only switches it on and
 * off. The constructor does not hide it, unlike the placeholder panel's, so this is the screen
 * shown at start. The button calls the action handed in by HostApplication, which hides this
 * screen and shows the panel.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace App.HostScreens;

/// <summary>
/// The host application's main screen: the guide's title, a line about the street, and the button that opens
/// the comment-wall module.
/// </summary>
internal sealed class HostMainScreen
{
    public const string Title = "Hevin 街区导览";
    public const string Tagline = "漫步老街，看看大家留下的话";
    public const string OpenModuleCaption = "AR 弹幕墙";

    private static readonly Color Background = new(0.96f, 0.94f, 0.9f);
    private static readonly Color Ink = new(0.18f, 0.16f, 0.15f);
    private static readonly Color Accent = new(0.85f, 0.3f, 0.22f);

    private readonly Canvas _canvas;

    public HostMainScreen(Action openModule)
    {
        _canvas = UiBuilder.CreateCanvas("HostMainScreen");
        var root = _canvas.transform;
        UiBuilder.CreatePanel("Background", root, Background);
        // Positions are offsets from the middle of the 1080 × 1920 layout, so the top edge is at y
        // = 960. The title covers 350 to 490 and the tagline 220 to 300, which leaves 50 units
        // between them.
        UiBuilder.CreateLabel("Title", root, Title, 96, Ink, new Vector2(0f, 420f), new Vector2(1000f, 140f));
        UiBuilder.CreateLabel("Tagline", root, Tagline, 48, Ink, new Vector2(0f, 260f), new Vector2(1000f, 80f));
        OpenModuleButton = UiBuilder.CreateButton("OpenModule", root, OpenModuleCaption, new Vector2(0f, -200f), new Vector2(560f, 150f), Accent, openModule);
    }

    public Button OpenModuleButton { get; }

    public void Show(bool visible) => _canvas.sceneObject.SetActive(visible);
}
