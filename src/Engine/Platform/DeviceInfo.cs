using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// What the device says about itself. The unique identifier is generated once per install and kept
/// in the data folder; model and name come from the program's <see cref="PlatformSettings"/>.
/// Every value can be set (tests, the simulated phone).
/// </summary>
public static class DeviceInfo
{
    public const string DefaultDeviceModel = "HUAWEI P40";
    public const string DeviceIdFileName = "device-id";

    private static readonly ConcurrentDictionary<string, string> s_idsByFolder = new(StringComparer.Ordinal);
    private static string? s_deviceUniqueIdentifier;
    private static string? s_deviceModel;
    private static string? s_deviceName;

    public static string deviceUniqueIdentifier
    {
        get => Volatile.Read(ref s_deviceUniqueIdentifier)
            ?? s_idsByFolder.GetOrAdd(StoragePaths.DataFolder, DeviceIdentifierFile.ReadOrCreate);
        set => Volatile.Write(ref s_deviceUniqueIdentifier, value);
    }

    public static string deviceModel
    {
        get => Volatile.Read(ref s_deviceModel) ?? Setting(PlatformSettings.Current.DeviceModel) ?? DefaultDeviceModel;
        set => Volatile.Write(ref s_deviceModel, value);
    }

    public static string deviceName
    {
        get => Volatile.Read(ref s_deviceName) ?? Setting(PlatformSettings.Current.DeviceName) ?? Environment.MachineName;
        set => Volatile.Write(ref s_deviceName, value);
    }

    /// <summary>Drops values set in code and cached identifiers; the next read starts from settings and files.</summary>
    public static void ResetOverrides()
    {
        Volatile.Write(ref s_deviceUniqueIdentifier, null);
        Volatile.Write(ref s_deviceModel, null);
        Volatile.Write(ref s_deviceName, null);
        s_idsByFolder.Clear();
    }

    private static string? Setting(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
