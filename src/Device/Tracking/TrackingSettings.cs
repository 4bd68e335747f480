using Deployment;

namespace Device.Tracking;

/// <summary>How the simulated visual tracking behaves: start-up time, motion limit and drift.</summary>
public sealed record TrackingSettings
{
    /// <summary>Tracking is limited this long after a start, resume, reset or jump.</summary>
    [Setting("TrackingInitializingSeconds", Min = 0)] public double InitializingSeconds { get; init; } = 0.5;

    /// <summary>Moving faster than this (metres per second) limits tracking (excessive motion).</summary>
    [Setting("TrackingMaxSpeed", Min = 0)] public double MaxSpeed { get; init; } = 3.0;

    /// <summary>Position drift as a fraction of the distance walked since the session frame began.</summary>
    [Setting("TrackingDriftFraction", Min = 0)] public double DriftFractionOfDistance { get; init; } = 0.01;

    /// <summary>Heading drift of the session frame, degrees per minute of tracking.</summary>
    [Setting("TrackingDriftDegreesPerMinute", Min = 0)] public double DriftDegreesPerMinute { get; init; } = 0.5;

    /// <summary>Seeds the arbitrary heading of each session frame and the drift direction.</summary>
    [Setting("TrackingSeed", Min = 0)] public int Seed { get; init; } = 7;

    public static TrackingSettings FromDeployment(DeploymentSettings settings) => settings.Bind<TrackingSettings>();
}
