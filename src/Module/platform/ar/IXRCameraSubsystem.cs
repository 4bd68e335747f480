using Engine.Mathematics;

namespace Quolm.Platform.AR;

/// <summary>Pinhole intrinsics of the CPU image, in its pixels (principal point measured from the top-left).</summary>
public readonly record struct XRCameraIntrinsics(Vector2 focalLength, Vector2 principalPoint, int width, int height);

public interface IXRCameraSubsystem : ISubsystem
{
    /// <summary>False until the session has delivered a camera frame.</summary>
    bool TryGetIntrinsics(out XRCameraIntrinsics intrinsics);

    /// <summary>The latest camera image on the CPU; the caller must dispose it. False while there is no frame.</summary>
    bool TryAcquireLatestCpuImage(out XRCpuImage image);
}
