using Engine;
using Engine.Raylib.Window;

namespace App;

/// <summary>Counts frames for the command line's screenshot and quit requests.</summary>
internal sealed class FrameCountdown
{
    private readonly AppOptions _options;
    private readonly RaylibWindow _window;
    private int _frames;

    public FrameCountdown(AppOptions options, RaylibWindow window)
    {
        _options = options;
        _window = window;
    }

    /// <summary>Called after each frame has been drawn.</summary>
    public void AfterFrame()
    {
        _frames++;
        if (_options.ScreenshotPath is { } path && _frames == _options.ScreenshotFrame)
            _window.SaveScreenshot(path);
        if (_options.QuitAfterFrames is { } limit && _frames >= limit)
            Application.Quit();
    }
}
