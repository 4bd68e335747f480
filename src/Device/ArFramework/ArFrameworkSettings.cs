using Engine.Settings;
using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>How the platform AR framework answers on this handset.</summary>
public sealed record ArFrameworkSettings
{
    /// <summary>False: the handset has no AR session subsystem at all.</summary>
    public bool HasSessionSubsystem { get; init; } = true;

    public bool Supported { get; init; } = true;

    /// <summary>Whether the AR services are installed already.</summary>
    public bool Installed { get; init; } = true;

    public bool SupportsInstall { get; init; } = true;

    /// <summary>What an install attempt answers.</summary>
    public SessionInstallationStatus InstallAnswer { get; init; } = SessionInstallationStatus.Success;

    public double AvailabilityCheckSeconds { get; init; } = 0.1;

    public double InstallSeconds { get; init; } = 1.0;

    public bool SupportsMatchFrameRate { get; init; } = true;

    public static ArFrameworkSettings FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var d = new ArFrameworkSettings();
        return new ArFrameworkSettings
        {
            HasSessionSubsystem = SettingValues.Bool(settings, "ArFrameworkPresent", d.HasSessionSubsystem),
            Supported = SettingValues.Bool(settings, "ArFrameworkSupported", d.Supported),
            Installed = SettingValues.Bool(settings, "ArFrameworkInstalled", d.Installed),
            SupportsInstall = SettingValues.Bool(settings, "ArFrameworkSupportsInstall", d.SupportsInstall),
            InstallAnswer = SettingValues.Enum(settings, "ArFrameworkInstallAnswer", d.InstallAnswer),
            SupportsMatchFrameRate = SettingValues.Bool(settings, "ArFrameworkMatchFrameRate", d.SupportsMatchFrameRate),
        };
    }
}
