using Engine;

namespace Device.Visit;

/// <summary>
/// Quits after a number of frames (--quit-after-frames), saving a screenshot first when asked (--screenshot).
/// It acts at the start of the frame after the last one counted, so the picture is the last frame drawn.
/// </summary>
public sealed class FrameLimit : Behaviour
{
    private int _frames;
    private string? _screenshotPath;
    private IScreenshotTaker? _screenshots;
    private int _counted;

    public static FrameLimit Create(int frames, string? screenshotPath, IScreenshotTaker? screenshots)
    {
        var limit = new SceneObject("Frame limit").AddComponent<FrameLimit>();
        limit.Configure(frames, screenshotPath, screenshots);
        return limit;
    }

    public void Configure(int frames, string? screenshotPath, IScreenshotTaker? screenshots)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        if (screenshotPath is not null && screenshots is null)
            throw new ArgumentException("A screenshot needs a screenshot taker.", nameof(screenshots));
        _frames = frames;
        _screenshotPath = screenshotPath;
        _screenshots = screenshots;
    }

    protected override void Update()
    {
        if (_frames == 0 || ++_counted <= _frames)
            return;
        if (_screenshotPath is not null)
        {
            var path = Path.GetFullPath(_screenshotPath);
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            _screenshots!.TakeScreenshot(path);
        }
        enabled = false;
        Application.Quit();
    }
}
