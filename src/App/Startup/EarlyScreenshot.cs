using Device.Visit;

namespace App.Startup;

/// <summary>The <c>--screenshot</c> taken after <c>--frames</c> frames, while the program goes on running.</summary>
public sealed class EarlyScreenshot(string path, int frame, IScreenshotTaker screenshots)
{
    private readonly string _path = Path.GetFullPath(path);
    private int _frames;

    /// <summary>Called after each frame has been drawn.</summary>
    public void AfterFrame()
    {
        if (++_frames != frame)
            return;
        if (Path.GetDirectoryName(_path) is { Length: > 0 } folder)
            Directory.CreateDirectory(folder);
        screenshots.TakeScreenshot(_path);
    }
}
