using System.Globalization;
using Engine.Settings;

namespace Device.Camera;

/// <summary>The back camera's sensor, in its own (landscape) orientation. The principal point defaults to the centre.</summary>
public sealed record CameraSensorSettings
{
    public int Width { get; init; } = 1920;

    public int Height { get; init; } = 1080;

    public double Fx { get; init; } = 1450;

    public double Fy { get; init; } = 1450;

    public double? Cx { get; init; }

    public double? Cy { get; init; }

    public int FrameRate { get; init; } = 30;

    public Site.CameraIntrinsics Intrinsics => new(Width, Height, Fx, Fy, Cx ?? Width / 2.0, Cy ?? Height / 2.0);

    public static CameraSensorSettings FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var d = new CameraSensorSettings();
        var result = new CameraSensorSettings
        {
            Width = (int)Number(settings, "CameraWidth", d.Width),
            Height = (int)Number(settings, "CameraHeight", d.Height),
            Fx = Number(settings, "CameraFx", d.Fx),
            Fy = Number(settings, "CameraFy", d.Fy),
            Cx = OptionalNumber(settings, "CameraCx"),
            Cy = OptionalNumber(settings, "CameraCy"),
            FrameRate = (int)Number(settings, "CameraFrameRate", d.FrameRate),
        };
        if (result.Height > result.Width)
            throw new FormatException("The camera sensor is landscape: CameraWidth must not be smaller than CameraHeight.");
        return result;
    }

    private static double Number(DeploymentSettings settings, string key, double fallback) => OptionalNumber(settings, key) ?? fallback;

    private static double? OptionalNumber(DeploymentSettings settings, string key)
    {
        var text = settings.Get(key);
        if (string.IsNullOrWhiteSpace(text))
            return null;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value > 0
            ? value
            : throw new FormatException($"{key} must be a positive number, not '{text}'.");
    }
}
