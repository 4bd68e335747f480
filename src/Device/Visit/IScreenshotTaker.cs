namespace Device.Visit;

/// <summary>Saves the window's last drawn frame as a PNG file (the App implements it with the window).</summary>
public interface IScreenshotTaker
{
    /// <summary>Called on the main thread during the frame's timed tasks; <paramref name="path"/> is absolute and its folder exists.</summary>
    void TakeScreenshot(string path);
}
