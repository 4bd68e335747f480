using Deployment;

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
    [Setting("VendorArSupported")] public bool DeviceSupported { get; init; } = true;

    [Setting("VendorArInstallAnswer")] public VendorInstallAnswer InstallAnswer { get; init; } = VendorInstallAnswer.Installed;

    /// <summary>After answering INSTALL_REQUESTED, the engine's installer finishes: later requests answer INSTALLED.</summary>
    [Setting("VendorArInstallerCompletes")] public bool InstallerCompletes { get; init; } = true;

    [Setting("VendorArConnectError")] public VendorConnectError ConnectError { get; init; } = VendorConnectError.None;

    public static VendorArSettings FromDeployment(DeploymentSettings settings) => settings.Bind<VendorArSettings>();
}
