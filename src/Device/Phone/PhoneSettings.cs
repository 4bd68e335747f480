using Engine;
using Engine.Settings;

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

    public string DeviceModel { get; init; } = DeviceInfo.DefaultDeviceModel;

    public string DeviceName { get; init; } = "Desktop phone";

    /// <summary>Null: the engine's per-install identifier.</summary>
    public string? DeviceUniqueId { get; init; }

    public ScreenOrientation ScreenOrientation { get; init; } = ScreenOrientation.Portrait;

    public bool HasGyroscope { get; init; } = true;

    /// <summary>The AR back-end an earlier run of the module left stored on the handset (or none, or whatever is stored).</summary>
    public ArBackendChoice ArBackend { get; init; } = ArBackendChoice.Keep;

    public static PhoneSettings FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var defaults = new PhoneSettings();
        return new PhoneSettings
        {
            DeviceModel = Text(settings, DeviceModelKey) ?? defaults.DeviceModel,
            DeviceName = Text(settings, DeviceNameKey) ?? defaults.DeviceName,
            DeviceUniqueId = Text(settings, DeviceUniqueIdKey),
            ScreenOrientation = Text(settings, ScreenOrientationKey) is { } o
                ? ParseOrientation(o)
                : defaults.ScreenOrientation,
            HasGyroscope = Text(settings, HasGyroscopeKey) is { } g ? ParseBool(HasGyroscopeKey, g) : defaults.HasGyroscope,
            ArBackend = Text(settings, ArBackendKey) is { } b ? ParseBackend(b) : defaults.ArBackend,
        };
    }

    private static string? Text(DeploymentSettings settings, string key) =>
        settings.Get(key) is { } value && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;

    private static ScreenOrientation ParseOrientation(string text) =>
        Enum.TryParse<ScreenOrientation>(text, ignoreCase: true, out var value)
        && Enum.IsDefined(value) && value != ScreenOrientation.AutoRotation
            ? value
            : throw new FormatException($"{ScreenOrientationKey} must be Portrait, PortraitUpsideDown, LandscapeLeft or LandscapeRight, not '{text}'.");

    private static ArBackendChoice ParseBackend(string text) =>
        Enum.TryParse<ArBackendChoice>(text, ignoreCase: true, out var value) && Enum.IsDefined(value) && !int.TryParse(text, out _)
            ? value
            : throw new FormatException($"{ArBackendKey} must be keep, choose, ARCore or HUAWEI, not '{text}'.");

    private static bool ParseBool(string key, string text) =>
        bool.TryParse(text, out var value) ? value : throw new FormatException($"{key} must be true or false, not '{text}'.");
}
