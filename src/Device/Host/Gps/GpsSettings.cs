using Engine.Settings;

namespace Device.Host.Gps;

/// <summary>How the simulated GPS receiver behaves.</summary>
public sealed record GpsSettings
{
    public const string AccuracyKey = "GpsAccuracy";
    public const string NoiseSeedKey = "GpsNoiseSeed";
    public const string ProviderEnabledKey = "GpsProviderEnabled";
    public const string GroundAltitudeKey = "GpsGroundAltitude";

    /// <summary>The reported horizontal accuracy, metres: the radius that holds the true position in 68 % of fixes.</summary>
    public double AccuracyMetres { get; init; } = 5.0;

    public int NoiseSeed { get; init; } = 1;

    /// <summary>The location setting of the handset: off means no fixes at all.</summary>
    public bool ProviderEnabled { get; init; } = true;

    /// <summary>Height of the site's ground above sea level, metres (the street is near sea level in Shanghai).</summary>
    public double GroundAltitudeMetres { get; init; } = 4.0;

    public static GpsSettings FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var defaults = new GpsSettings();
        var accuracy = HostSettingValues.Double(settings, AccuracyKey, defaults.AccuracyMetres);
        if (accuracy < 0)
            throw new FormatException($"Setting {AccuracyKey} must not be negative.");
        return new GpsSettings
        {
            AccuracyMetres = accuracy,
            NoiseSeed = settings.GetInt(NoiseSeedKey, defaults.NoiseSeed),
            ProviderEnabled = settings.GetBool(ProviderEnabledKey, defaults.ProviderEnabled),
            GroundAltitudeMetres = HostSettingValues.Double(settings, GroundAltitudeKey, defaults.GroundAltitudeMetres),
        };
    }
}
