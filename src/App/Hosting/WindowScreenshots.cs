using Device.Visit;
using Engine.Raylib.Window;

namespace App.Hosting;

/// <summary>Screenshots for visit scripts and the frame limit: the window's last drawn frame as PNG.</summary>
public sealed class WindowScreenshots(RaylibWindow window) : IScreenshotTaker
{
    private readonly RaylibWindow _window = window ?? throw new ArgumentNullException(nameof(window));

    public void TakeScreenshot(string path) => _window.SaveScreenshot(path);
}
