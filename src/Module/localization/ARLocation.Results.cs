namespace Quolm.XRSession;

/// <summary>Outcome of one localization request.</summary>
public enum ARLocationStatus
{
    NONE = 0,
    SUCCESS = 1,
    LOCATE_FAIL = 2,
    CHECK_VERTICAL_FAIL = 3,
    CHECK_VERTICAL_SUCCESS = 4,
    CHECK_LIGHT_FAIL = 5,
    CHECK_LIGHT_SUCCESS = 6,
    CHECK_IMAGE_GET_FAIL = 7,
    CHECK_NETWORK_FAIL = 8,
    CHECK_SESSION_STATE_FAIL = 9,
}

/// <summary>
/// The result the client reports. The client owns one instance and overwrites it at every report, so a subscriber
/// that keeps something keeps what it read, not this object.
/// </summary>
public class ARLocationResult
{
    public ARLocationStatus status;
    /// <summary>The server's answer, for SUCCESS and LOCATE_FAIL; absent otherwise.</summary>
    public LocateResult? data;
}

public delegate void LocationResultHandler(ARLocationResult result);
