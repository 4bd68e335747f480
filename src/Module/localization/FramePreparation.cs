using Quolm.Platform.Device;

namespace Quolm.XRSession;

/// <summary>One camera frame made ready to send: its grey bytes and their gzip, both valid until the next frame.</summary>
public readonly record struct PreparedFrame(int Width, int Height, ReadOnlyMemory<byte> Image, ReadOnlyMemory<byte> Gzip)
{
    /// <summary>Sent size over the size after rotation, per axis: the factor that turns focal lengths into pixels of the sent image.</summary>
    public float ScaleX { get; init; } = 1f;

    public float ScaleY { get; init; } = 1f;
}

/// <summary>
/// Rotation into the held orientation, bilinear scaling and gzip of camera frames, in buffers kept from one frame to
/// the next: once they have the size of the frames, preparing a frame allocates nothing. Scaling follows the texture
/// rule of <see cref="ARLocationUtils.ResizeTexture"/> (target = round(scale × rotated size), the same sampling, values
/// rounded back to 8 bits), so the bytes are those the texture path gives. Not for two threads at once.
/// </summary>
public sealed class FramePreparation : IDisposable
{
    private byte[] _rotated = [];
    private byte[] _scaled = [];
    private readonly GzipFrameCompressor _gzip = new();

    /// <summary>
    /// Prepares a width × height frame in the sensor's orientation. With <paramref name="needResize"/> the rotated
    /// frame is scaled by <paramref name="scale"/> (the client's resize width over the frame width); otherwise it is
    /// sent at its size.
    /// </summary>
    public PreparedFrame Prepare(ReadOnlySpan<byte> frame, int width, int height, DeviceOrientation orientation, bool needResize, float scale)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var n = checked(width * height);
        Grow(ref _rotated, n);
        FrameRotation.Rotate(frame, _rotated, width, height, orientation);
        var (rw, rh) = ARLocationUtils.RotatedSize(width, height, orientation);

        if (!needResize)
        {
            _gzip.Compress(_rotated.AsSpan(0, n));
            return new PreparedFrame(rw, rh, _rotated.AsMemory(0, n), _gzip.CompressedMemory);
        }

        if (!(scale > 0f) || !float.IsFinite(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The scale must be a positive number.");
        var (tw, th) = ImageResampler.ScaledSize(rw, rh, scale);
        if (tw < 1 || th < 1)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, $"Scaling {rw}×{rh} by {scale} leaves no pixel.");
        var m = checked(tw * th);
        Grow(ref _scaled, m);
        ImageResampler.BilinearGrey(_rotated.AsSpan(0, n), rw, rh, _scaled.AsSpan(0, m), tw, th);
        _gzip.Compress(_scaled.AsSpan(0, m));
        return new PreparedFrame(tw, th, _scaled.AsMemory(0, m), _gzip.CompressedMemory)
        {
            ScaleX = tw / (float)rw,
            ScaleY = th / (float)rh,
        };
    }

    public void Dispose() => _gzip.Dispose();

    private static void Grow(ref byte[] buffer, int length)
    {
        if (buffer.Length < length)
            buffer = new byte[length];
    }
}
