namespace Quolm.XRSession;

/// <summary>The built-in device-support list (text resource "support") as the XR session reads it.</summary>
[Serializable]
public class XRSessionSupportList
{
    public DeviceList VerdaneAR = new();
    public DeviceList HUAWEIAREngine = new();
    public DeviceList ARCore = new();
}

[Serializable]
public class DeviceList
{
    public DeviceInfoList[] devices = [];
}

[Serializable]
public class DeviceInfoList
{
    public string? brand;
    public string? devicename;
    /// <summary>Fragments of device model names.</summary>
    public string[] modelname = [];
}

/// <summary>The online check-support service's answer.</summary>
[Serializable]
public class SupportResult
{
    public string[] supportedAREngines = [];
}
