namespace Quolm.Platform.AREngine;

/// <summary>Tracking state of the vendor engine's current frame.</summary>
public enum ARTrackingState
{
    TRACKING = 0,
    PAUSED = 1,
    STOPPED = 2,
}

public enum ARInstallStatus
{
    INSTALLED = 0,
    INSTALL_REQUESTED = 1,
}

public enum AREngineType
{
    NONE = 0,
    HUAWEI_AR_ENGINE = 1,
}

public enum ARConfigType
{
    WorldTracking = 0,
    FaceTracking = 1,
    BodyTracking = 2,
}

/// <summary>A session configuration, set up in the asset template.</summary>
public sealed record ARConfig(ARConfigType type = ARConfigType.WorldTracking, bool enablePlaneFinding = false, bool autoFocus = true);

/// <summary>Intrinsics of the current frame's camera image, in its pixels.</summary>
public readonly record struct ARCameraIntrinsics(float focalLengthX, float focalLengthY, float principalPointX, float principalPointY, int imageWidth, int imageHeight);
