/*
 * Holds the back camera's size, focal lengths, principal point and frame rate, and derives the
 * intrinsics that captured frames carry. FromDeployment binds the values and then checks the one
 * rule that spans two of them, the landscape shape.
 */
using Deployment;

namespace Device.Camera;

/// <summary>The back camera's sensor, in its own (landscape) orientation. The principal point defaults to the centre.</summary>
public sealed record CameraSensorSettings
{
    [Setting("CameraWidth", AboveZero = true)] public int Width { get; init; } = 1920;

    [Setting("CameraHeight", AboveZero = true)] public int Height { get; init; } = 1080;

    [Setting("CameraFx", AboveZero = true)] public double Fx { get; init; } = 1450;

    [Setting("CameraFy", AboveZero = true)] public double Fy { get; init; } = 1450;

    [Setting("CameraCx", AboveZero = true)] public double? Cx { get; init; }

    [Setting("CameraCy", AboveZero = true)] public double? Cy { get; init; }

    [Setting("CameraFrameRate", AboveZero = true)] public int FrameRate { get; init; } = 30;

    /// <summary>
    /// Halving as double keeps the half pixel of an odd size: width 1921 gives 960.5. An unset
    /// centre follows the size when a copy changes it.
    /// </summary>
    public Site.CameraIntrinsics Intrinsics => new(Width, Height, Fx, Fy, Cx ?? Width / 2.0, Cy ?? Height / 2.0);

    public static CameraSensorSettings FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var result = settings.Bind<CameraSensorSettings>();
        // A square sensor passes. Records built without this method do not get the check.
        if (result.Height > result.Width)
            throw settings.Refuse("CameraHeight", $"must not be larger than CameraWidth ({result.Width}): the camera sensor is landscape");
        return result;
    }
}
