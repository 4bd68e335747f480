namespace Quolm.XRSession;

/// <summary>The AR back-end of the session; 1 and 2 are the values stored in the "SUPPORT" preference.</summary>
public enum XRSessionType
{
    UNSUPPORTED = 0,
    ARCORE = 1,
    HUAWEI = 2,
    VERDANEAR = 3,
    ARKIT = 4,
    EDITOR = 5,
}
