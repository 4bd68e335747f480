using Deployment;
using Engine;

namespace Device.Phone;

/// <summary>
/// What identifies and shapes the simulated handset. Defaults match the content server's device table
/// ("HUAWEI ..." runs the vendor engine); read from deployment settings by <see cref="FromDeployment"/>.
/// </summary>
public sealed record PhoneSettings
{
    public const string DeviceModelKey = "DeviceModel";
    public const string DeviceNameKey = "DeviceName";
    public const string DeviceUniqueIdKey = "DeviceUniqueId";
    public const string ScreenOrientationKey = "ScreenOrientation";
    public const string HasGyroscopeKey = "PhoneHasGyroscope";
    public const string ArBackendKey = "ArBackend";

    [Setting(DeviceModelKey)] public string DeviceModel { get; init; } = DeviceInfo.DefaultDeviceModel;

    [Setting(DeviceNameKey)] public string DeviceName { get; init; } = "Desktop phone";

    /// <summary>Null: the engine's per-install identifier.</summary>
    [Setting(DeviceUniqueIdKey)] public string? DeviceUniqueId { get; init; }

    [Setting(ScreenOrientationKey)] public ScreenOrientation ScreenOrientation { get; init; } = ScreenOrientation.Portrait;

    [Setting(HasGyroscopeKey)] public bool HasGyroscope { get; init; } = true;

    /// <summary>The AR back-end an earlier run of the module left stored on the handset (or none, or whatever is stored).</summary>
    [Setting(ArBackendKey)] public ArBackendChoice ArBackend { get; init; } = ArBackendChoice.Keep;

    public static PhoneSettings FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var result = settings.Bind<PhoneSettings>();
        if (result.ScreenOrientation == ScreenOrientation.AutoRotation)
            throw settings.Refuse(ScreenOrientationKey, "must be Portrait, PortraitUpsideDown, LandscapeLeft or LandscapeRight");
        return result;
    }
}
