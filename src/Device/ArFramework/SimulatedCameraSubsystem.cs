/*
 * Answers intrinsics and image requests from the runtime's latest frame, which the session's
 * Update captures and its stop clears. Both methods return false while this subsystem is stopped
 * or no frame exists.
 */
using Engine.Mathematics;
using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>The camera: intrinsics and CPU images of the latest frame the session produced.</summary>
public sealed class SimulatedCameraSubsystem(ArDeviceRuntime runtime) : SubsystemBase, IXRCameraSubsystem
{
    public bool TryGetIntrinsics(out XRCameraIntrinsics intrinsics)
    {
        if (!running || runtime.Camera.Latest is not { } frame)
        {
            intrinsics = default;
            return false;
        }
        var k = frame.Intrinsics;
        intrinsics = new XRCameraIntrinsics(new Vector2((float)k.Fx, (float)k.Fy), new Vector2((float)k.Cx, (float)k.Cy), k.Width, k.Height);
        return true;
    }

    public bool TryAcquireLatestCpuImage(out XRCpuImage image)
    {
        if (!running || runtime.Camera.Latest is not { } frame)
        {
            image = null!;
            return false;
        }
        // The image wraps this frame object; a later capture makes a new one, so an acquired image
        // keeps its picture.
        image = new XRCpuImage(new SensorFrameImage(frame));
        return true;
    }
}
