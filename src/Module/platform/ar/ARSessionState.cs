namespace Quolm.Platform.AR;

/// <summary>The platform AR framework's session states; the numbers pass between the framework and the module.</summary>
public enum ARSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    SessionInitializing = 6,
    SessionTracking = 7,
}

public enum NotTrackingReason
{
    None = 0,
    Initializing = 1,
    Relocalizing = 2,
    InsufficientLight = 3,
    InsufficientFeatures = 4,
    ExcessiveMotion = 5,
    Unsupported = 6,
}

[Flags]
public enum SessionAvailability
{
    None = 0,
    Supported = 2,
    Installed = 4,
}

public enum SessionInstallationStatus
{
    None = 0,
    Success = 1,
    ErrorUserDeclined = 2,
    ErrorInstallFailed = 3,
}

public enum TrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
}

/// <summary>Raised by the session component after every state change.</summary>
public readonly record struct ARSessionStateChangedEventArgs(ARSessionState state);
