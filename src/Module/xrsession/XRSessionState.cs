namespace Quolm.XRSession;

/// <summary>State of the XR session; 0 to 7 carry the numbers of <see cref="ARFoundationState"/>, so a back-end state passes through.</summary>
public enum XRSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    SessionInitializing = 6,
    SessionTracking = 7,
    NoCameraPermission = 8,
    NoGPSPermission = 9,
    NetworkError = 10,
    NoGPSService = 11,
}

public enum XRSessionTrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
    /// <summary>Tracking lost; also set when the application is paused.</summary>
    Lost = 3,
}
