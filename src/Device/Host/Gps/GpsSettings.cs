using Deployment;

namespace Device.Host.Gps;

/// <summary>How the simulated GPS receiver behaves.</summary>
public sealed record GpsSettings
{
    public const string AccuracyKey = "GpsAccuracy";
    public const string NoiseSeedKey = "GpsNoiseSeed";
    public const string ProviderEnabledKey = "GpsProviderEnabled";
    public const string GroundAltitudeKey = "GpsGroundAltitude";

    /// <summary>The reported horizontal accuracy, metres: the radius that holds the true position in 68 % of fixes.</summary>
    [Setting(AccuracyKey, Min = 0)] public double AccuracyMetres { get; init; } = 5.0;

    [Setting(NoiseSeedKey)] public int NoiseSeed { get; init; } = 1;

    /// <summary>The location setting of the handset: off means no fixes at all.</summary>
    [Setting(ProviderEnabledKey)] public bool ProviderEnabled { get; init; } = true;

    /// <summary>Height of the site's ground above sea level, metres (the street is near sea level in Shanghai).</summary>
    [Setting(GroundAltitudeKey)] public double GroundAltitudeMetres { get; init; } = 4.0;

    public static GpsSettings FromDeployment(DeploymentSettings settings) => settings.Bind<GpsSettings>();
}
