using Engine;
using Engine.Mathematics;
using Engine.Rendering;

namespace App.HostScreens;

/// <summary>The host application's screens and how the main screen's button and the panel's back button switch them.</summary>
internal sealed class HostApplication
{
    private readonly HostMainScreen _main;
    private readonly ModulePlaceholderPanel _placeholder;

    public HostApplication()
    {
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        _main = new HostMainScreen(OpenModule);
        _placeholder = new ModulePlaceholderPanel(ShowMain);
    }

    public void OpenModule()
    {
        Log.Info("Opening the comment-wall module");
        _main.Show(false);
        _placeholder.Show(true);
    }

    public void ShowMain()
    {
        _placeholder.Show(false);
        _main.Show(true);
    }
}
