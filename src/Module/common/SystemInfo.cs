using Engine;

namespace Quolm.Common;

/// <summary>What the module tells its services about the handset.</summary>
public static class SystemInfo
{
    // The services know the module only as the Android build, whatever the desktop runs on.
    public static OperatingSystemType operatingSystemType => OperatingSystemType.Android;

    public static string phoneName => DeviceInfo.deviceName;

    public static string phoneModel => DeviceInfo.deviceModel;

    public static string deviceId => DeviceInfo.deviceUniqueIdentifier;
}
