using Site;

namespace Device.Camera;

/// <summary>
/// One camera frame: the true sensor pose when it was taken and its luminance, rendered on first read so that frames
/// nobody asks for cost nothing. Rows top first, <see cref="Width"/> bytes each.
/// </summary>
public sealed class SensorFrame
{
    private readonly Lazy<byte[]> _luminance;

    public SensorFrame(long number, SiteCameraPose pose, Site.CameraIntrinsics intrinsics, ICameraFrameSource source)
    {
        Number = number;
        Pose = pose;
        Intrinsics = intrinsics;
        _luminance = new Lazy<byte[]>(() =>
        {
            var pixels = new byte[intrinsics.Width * intrinsics.Height];
            source.RenderLuminance(pose, intrinsics, pixels);
            return pixels;
        });
    }

    public long Number { get; }

    public SiteCameraPose Pose { get; }

    public Site.CameraIntrinsics Intrinsics { get; }

    public int Width => Intrinsics.Width;

    public int Height => Intrinsics.Height;

    public ReadOnlySpan<byte> Luminance => _luminance.Value;

    /// <summary>A copy of the luminance (a back-end hands it out and must not let callers change the frame).</summary>
    public byte[] CopyLuminance() => (byte[])_luminance.Value.Clone();
}
