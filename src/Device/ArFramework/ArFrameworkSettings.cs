using Deployment;
using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>How the platform AR framework answers on this handset.</summary>
public sealed record ArFrameworkSettings
{
    /// <summary>False: the handset has no AR session subsystem at all.</summary>
    [Setting("ArFrameworkPresent")] public bool HasSessionSubsystem { get; init; } = true;

    [Setting("ArFrameworkSupported")] public bool Supported { get; init; } = true;

    /// <summary>Whether the AR services are installed already.</summary>
    [Setting("ArFrameworkInstalled")] public bool Installed { get; init; } = true;

    [Setting("ArFrameworkSupportsInstall")] public bool SupportsInstall { get; init; } = true;

    /// <summary>What an install attempt answers.</summary>
    [Setting("ArFrameworkInstallAnswer")] public SessionInstallationStatus InstallAnswer { get; init; } = SessionInstallationStatus.Success;

    public double AvailabilityCheckSeconds { get; init; } = 0.1;

    public double InstallSeconds { get; init; } = 1.0;

    [Setting("ArFrameworkMatchFrameRate")] public bool SupportsMatchFrameRate { get; init; } = true;

    public static ArFrameworkSettings FromDeployment(DeploymentSettings settings) => settings.Bind<ArFrameworkSettings>();
}
