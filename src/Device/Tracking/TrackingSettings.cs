using System.Globalization;
using Engine.Settings;

namespace Device.Tracking;

/// <summary>How the simulated visual tracking behaves: start-up time, motion limit and drift.</summary>
public sealed record TrackingSettings
{
    /// <summary>Tracking is limited this long after a start, resume, reset or jump.</summary>
    public double InitializingSeconds { get; init; } = 0.5;

    /// <summary>Moving faster than this (metres per second) limits tracking (excessive motion).</summary>
    public double MaxSpeed { get; init; } = 3.0;

    /// <summary>Position drift as a fraction of the distance walked since the session frame began.</summary>
    public double DriftFractionOfDistance { get; init; } = 0.01;

    /// <summary>Heading drift of the session frame, degrees per minute of tracking.</summary>
    public double DriftDegreesPerMinute { get; init; } = 0.5;

    /// <summary>Seeds the arbitrary heading of each session frame and the drift direction.</summary>
    public int Seed { get; init; } = 7;

    public static TrackingSettings FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var d = new TrackingSettings();
        return new TrackingSettings
        {
            InitializingSeconds = Number(settings, "TrackingInitializingSeconds", d.InitializingSeconds),
            MaxSpeed = Number(settings, "TrackingMaxSpeed", d.MaxSpeed),
            DriftFractionOfDistance = Number(settings, "TrackingDriftFraction", d.DriftFractionOfDistance),
            DriftDegreesPerMinute = Number(settings, "TrackingDriftDegreesPerMinute", d.DriftDegreesPerMinute),
            Seed = (int)Number(settings, "TrackingSeed", d.Seed),
        };
    }

    private static double Number(DeploymentSettings settings, string key, double fallback)
    {
        var text = settings.Get(key);
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value >= 0
            ? value
            : throw new FormatException($"{key} must be a non-negative number, not '{text}'.");
    }
}
