namespace Quolm.XRSession;

/// <summary>The AR back-end's session state; the numbers are those of the platform framework's session states.</summary>
public enum ARFoundationState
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

public enum ARAlgorithmType
{
    PlaneDetecting = 0,
    ImageTracking = 1,
    FaceTracking = 2,
}
