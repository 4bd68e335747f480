namespace Device.Controls;

/// <summary>Speeds and angles of the phone controls.</summary>
public sealed record PhoneControlSettings
{
    /// <summary>A visitor's walking pace, metres per second.</summary>
    public double WalkingSpeed { get; init; } = 1.4;

    /// <summary>Speed factor while Shift is held.</summary>
    public double FastFactor { get; init; } = 3.0;

    /// <summary>Raising and lowering the phone, metres per second.</summary>
    public double VerticalSpeed { get; init; } = 0.8;

    public double LookDegreesPerPixel { get; init; } = 0.2;

    /// <summary>How far the tilt key tips the phone forward out of upright.</summary>
    public double TiltDegrees { get; init; } = 35.0;

    public double WheelStepMetres { get; init; } = 0.5;
}
