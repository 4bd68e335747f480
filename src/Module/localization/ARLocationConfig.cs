namespace Quolm.XRSession;

/// <summary>Settings of the localization client: service address, sensors in use, upright wait.</summary>
[Serializable]
public class ARLocationConfig
{
    /// <summary>Address of the localization service, without query.</summary>
    public string? Locate_Base_URL;
    public bool Enable_GPS;
    public bool Enable_Bluetooth;
    public bool Enable_Magnetic;
    /// <summary>Seconds to wait for the phone to be held upright; negative waits without limit.</summary>
    public float CheckVerticalTime;
    /// <summary>The AR back-end; written by the XR session before the client is made.</summary>
    public XRSessionType type;
}
