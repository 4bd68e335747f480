using Engine.Settings;

namespace Device.VendorAr;

/// <summary>What the install request answers (the last four are errors it raises).</summary>
public enum VendorInstallAnswer
{
    Installed,
    InstallRequested,
    ConnectServerTimeOut,
    DeviceNotCompatible,
    EmuiNotCompatible,
    UserDeclinedInstallation,
}

/// <summary>An error raised while connecting (configure / resume), or none.</summary>
public enum VendorConnectError
{
    None,
    DeviceNotCompatible,
    ServiceTooOld,
    ServiceNotInstalled,
    ConfigurationNotSupported,
}

/// <summary>How the vendor AR engine answers on this handset.</summary>
public sealed record VendorArSettings
{
    public bool DeviceSupported { get; init; } = true;

    public VendorInstallAnswer InstallAnswer { get; init; } = VendorInstallAnswer.Installed;

    /// <summary>After answering INSTALL_REQUESTED, the engine's installer finishes: later requests answer INSTALLED.</summary>
    public bool InstallerCompletes { get; init; } = true;

    public VendorConnectError ConnectError { get; init; } = VendorConnectError.None;

    public static VendorArSettings FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var d = new VendorArSettings();
        return new VendorArSettings
        {
            DeviceSupported = SettingValues.Bool(settings, "VendorArSupported", d.DeviceSupported),
            InstallAnswer = SettingValues.Enum(settings, "VendorArInstallAnswer", d.InstallAnswer),
            InstallerCompletes = SettingValues.Bool(settings, "VendorArInstallerCompletes", d.InstallerCompletes),
            ConnectError = SettingValues.Enum(settings, "VendorArConnectError", d.ConnectError),
        };
    }
}
