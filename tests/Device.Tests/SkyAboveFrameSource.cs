using Device.Camera;
using Site;

namespace Device.Tests;

/// <summary>A street reduced to its horizon: pixels whose ray points above the horizon are sky (250), the rest ground (20).</summary>
internal sealed class SkyAboveFrameSource : ICameraFrameSource
{
    public const byte Sky = 250;
    public const byte Ground = 20;

    public void RenderLuminance(SiteCameraPose pose, Site.CameraIntrinsics intrinsics, Span<byte> destination)
    {
        for (var v = 0; v < intrinsics.Height; v++)
            for (var u = 0; u < intrinsics.Width; u++)
            {
                var direction = pose.DirectionToSite(intrinsics.Unproject(u + 0.5, v + 0.5));
                destination[v * intrinsics.Width + u] = direction.Z > 0 ? Sky : Ground;
            }
    }
}
