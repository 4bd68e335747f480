using Deployment;

namespace Device.Host.Activity;

/// <summary>What the host application is called, which scene object its messages go to, and who is signed in at start.</summary>
public sealed record HostActivitySettings
{
    public const string AppNameKey = "HostAppName";
    public const string VersionKey = "HostVersion";
    public const string BridgeObjectKey = "HostBridgeObject";
    public const string UserIdKey = "HostUserId";

    [Setting(AppNameKey)] public string AppName { get; init; } = "Spatia";

    [Setting(VersionKey)] public string Version { get; init; } = "1.0.0";

    /// <summary>The scene object carrying the module's host bridge (single-instance objects are named after their class).</summary>
    [Setting(BridgeObjectKey)] public string BridgeObject { get; init; } = "ARSample_hevin";

    /// <summary>Empty: nobody is signed in until the login screen is used.</summary>
    [Setting(UserIdKey)] public string UserId { get; init; } = string.Empty;

    /// <summary>The package name of the product's settings (<see cref="ProductSettings.PackageName"/>).</summary>
    public string PackageName { get; init; } = new ProductSettings().PackageName;

    public static HostActivitySettings FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.Bind<HostActivitySettings>() with { PackageName = settings.Bind<ProductSettings>().PackageName };
    }
}
