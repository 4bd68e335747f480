using Engine;

namespace Quolm.Platform.AR;

/// <summary>What a session subsystem can do on this handset.</summary>
public sealed record XRSessionSubsystemDescriptor(bool supportsInstall, bool supportsMatchFrameRate);

/// <summary>The screen the session renders for, passed with every per-frame update.</summary>
public readonly record struct XRSessionUpdateParams(ScreenOrientation screenOrientation, int screenWidth, int screenHeight);

/// <summary>The platform framework's AR session: availability, install, tracking and the camera's frame rate.</summary>
public interface IXRSessionSubsystem : ISubsystem
{
    XRSessionSubsystemDescriptor descriptor { get; }

    TrackingState trackingState { get; }

    NotTrackingReason notTrackingReason { get; }

    ARPromise<SessionAvailability> GetAvailabilityAsync();

    ARPromise<SessionInstallationStatus> InstallAsync();

    /// <summary>Produces the next camera frame and tracking result; called once per application frame while running.</summary>
    void Update(XRSessionUpdateParams updateParams);

    /// <summary>Drops the tracked map: tracking starts over in a new session frame.</summary>
    void Reset();

    void OnApplicationPause();

    void OnApplicationResume();

    /// <summary>Asks the session to run the application at the camera's frame rate (only when the descriptor supports it).</summary>
    bool matchFrameRateRequested { get; set; }

    bool matchFrameRateEnabled { get; }

    /// <summary>The camera's frame rate in frames per second.</summary>
    int frameRate { get; }
}
