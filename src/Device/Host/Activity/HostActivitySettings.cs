using Engine.Settings;

namespace Device.Host.Activity;

/// <summary>What the host application is called, which scene object its messages go to, and who is signed in at start.</summary>
public sealed record HostActivitySettings
{
    public const string AppNameKey = "HostAppName";
    public const string VersionKey = "HostVersion";
    public const string BridgeObjectKey = "HostBridgeObject";
    public const string UserIdKey = "HostUserId";

    public string AppName { get; init; } = "Spatia";

    public string Version { get; init; } = "1.0.0";

    /// <summary>The scene object carrying the module's host bridge (single-instance objects are named after their class).</summary>
    public string BridgeObject { get; init; } = "ARSample_hevin";

    /// <summary>Empty: nobody is signed in until the login screen is used.</summary>
    public string UserId { get; init; } = string.Empty;

    public string PackageName { get; init; } = "com.verdane.spatia";

    public static HostActivitySettings FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var d = new HostActivitySettings();
        return new HostActivitySettings
        {
            AppName = HostSettingValues.Text(settings, AppNameKey, d.AppName),
            Version = HostSettingValues.Text(settings, VersionKey, d.Version),
            BridgeObject = HostSettingValues.Text(settings, BridgeObjectKey, d.BridgeObject),
            UserId = HostSettingValues.Text(settings, UserIdKey, d.UserId),
            PackageName = HostSettingValues.Text(settings, SettingKeys.PackageName, d.PackageName),
        };
    }
}
