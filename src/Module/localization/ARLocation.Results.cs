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
/// The result the client reports: the status and, for <see cref="ARLocationStatus.SUCCESS"/> and
/// <see cref="ARLocationStatus.LOCATE_FAIL"/>, the server's answer. The client owns one instance and overwrites it at
/// every report, so a subscriber that keeps something keeps the <see cref="data"/> record, not this object.
/// </summary>
public class ARLocationResult
{
    public ARLocationStatus status;
    public LocateResult? data;
}

public delegate void LocationResultHandler(ARLocationResult result);
