using Engine.Mathematics;

namespace Quolm.Platform.Device;

/// <summary>
/// The handset's motion sensing as the engine exposes it: the gyroscope's gravity vector and the derived
/// device orientation.
/// </summary>
public interface IDeviceMotion
{
    /// <summary>False on a handset without a gyroscope; <see cref="gravity"/> is then zero.</summary>
    bool gyroEnabled { get; }

    /// <summary>
    /// Gravity in units of g in the handset's axes: x to the right of the portrait screen, y toward the top of the
    /// phone, z out of the screen toward the user. Upright in portrait it is (0, −1, 0); lying face up (0, 0, −1).
    /// </summary>
    Vector3 gravity { get; }

    DeviceOrientation deviceOrientation { get; }
}
