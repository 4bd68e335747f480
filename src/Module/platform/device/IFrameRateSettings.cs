namespace Quolm.Platform.Device;

/// <summary>The application's frame pacing, which the AR session may tie to the camera's frame rate.</summary>
public interface IFrameRateSettings
{
    /// <summary>Frames per second the application aims for; −1 is the platform default.</summary>
    int targetFrameRate { get; set; }

    /// <summary>0 turns vertical sync off.</summary>
    int vSyncCount { get; set; }
}
