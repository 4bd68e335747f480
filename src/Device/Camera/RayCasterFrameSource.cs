/*
 * Fills the caller's buffer with luminance from the site's ray caster, using the options given at
 * construction.
 */
using Site;

namespace Device.Camera;

/// <summary>Camera frames from the CPU ray caster of the site definition.</summary>
public sealed class RayCasterFrameSource(SiteRayCaster caster, RenderOptions? options = null) : ICameraFrameSource
{
    public void RenderLuminance(SiteCameraPose pose, Site.CameraIntrinsics intrinsics, Span<byte> destination)
    {
        var pixels = caster.RenderLuminance(pose, intrinsics, options);
        // Checked after rendering because the needed size comes from the rendered pixels; a longer
        // buffer keeps its tail unchanged.
        if (destination.Length < pixels.Length)
            throw new ArgumentException($"The frame needs {pixels.Length} bytes.", nameof(destination));
        pixels.CopyTo(destination);
    }
}
