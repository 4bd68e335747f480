/*
 * Lists the session states; None comes first, so it is the default value.
 */
namespace Device.VendorAr;

public enum VendorSessionState
{
    None,
    Created,
    Resumed,
    Paused,
    Stopped,
}
