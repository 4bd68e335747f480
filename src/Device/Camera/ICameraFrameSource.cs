using Site;

namespace Device.Camera;

/// <summary>
/// Renders what the street looks like to a pinhole camera: 8-bit luminance, rows top first (the camera's own row
/// order), street only, no AR content. The window's off-screen renderer plugs in here; headless runs use the ray caster.
/// </summary>
public interface ICameraFrameSource
{
    void RenderLuminance(SiteCameraPose pose, Site.CameraIntrinsics intrinsics, Span<byte> destination);
}
