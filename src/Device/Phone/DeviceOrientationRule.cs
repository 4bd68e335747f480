using Engine.Mathematics;
using Quolm.Platform.Device;

namespace Device.Phone;

/// <summary>
/// Derives the device orientation from gravity the way a handset does: flat when gravity lies mostly along the
/// screen normal, otherwise the screen edge that points down. The roll decides among the four upright orientations.
/// </summary>
public static class DeviceOrientationRule
{
    /// <summary>|gravity z| above this reads as lying flat (the screen within about 25° of horizontal).</summary>
    public const float FlatThreshold = 0.9f;

    public static DeviceOrientation FromGravity(Vector3 gravity)
    {
        if (gravity.z <= -FlatThreshold) return DeviceOrientation.FaceUp;
        if (gravity.z >= FlatThreshold) return DeviceOrientation.FaceDown;
        if (MathF.Abs(gravity.x) < 1e-6f && MathF.Abs(gravity.y) < 1e-6f) return DeviceOrientation.Unknown;
        if (MathF.Abs(gravity.y) >= MathF.Abs(gravity.x))
            return gravity.y < 0 ? DeviceOrientation.Portrait : DeviceOrientation.PortraitUpsideDown;
        // Top of the phone to the left: the phone's right edge is up and gravity runs along −x.
        return gravity.x < 0 ? DeviceOrientation.LandscapeLeft : DeviceOrientation.LandscapeRight;
    }
}
