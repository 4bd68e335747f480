using Quolm.Platform.Device;

namespace Quolm.XRSession;

/// <summary>
/// The rotations of a grey frame, walked in square tiles so that the column reads of the quarter turns stay in the
/// cache. Every destination byte is written once from the formula of its orientation:
/// Portrait dst[j × h + k] = src[(h − 1 − k) × w + j]; PortraitUpsideDown dst[r × h + k] = src[k × w + (w − 1 − r)];
/// LandscapeRight dst[k] = src[w × h − 1 − k]; otherwise a copy.
/// </summary>
public static class FrameRotation
{
    private const int Tile = 32;

    public static void Rotate(ReadOnlySpan<byte> src, Span<byte> dst, int width, int height, DeviceOrientation orientation)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var n = checked(width * height);
        if (src.Length < n)
            throw new ArgumentException($"The frame holds {src.Length} bytes, {width}×{height} needs {n}.", nameof(src));
        if (dst.Length < n)
            throw new ArgumentException($"The destination holds {dst.Length} bytes, {width}×{height} needs {n}.", nameof(dst));
        src = src[..n];
        switch (orientation)
        {
            case DeviceOrientation.Portrait:
                QuarterTurnClockwise(src, dst, width, height);
                break;
            case DeviceOrientation.PortraitUpsideDown:
                QuarterTurnCounterClockwise(src, dst, width, height);
                break;
            case DeviceOrientation.LandscapeRight:
                src.CopyTo(dst);
                dst[..n].Reverse();
                break;
            default:
                src.CopyTo(dst);
                break;
        }
    }

    // dst is h wide and w tall; dst row j is src column j read from the bottom row up.
    private static unsafe void QuarterTurnClockwise(ReadOnlySpan<byte> src, Span<byte> dst, int w, int h)
    {
        fixed (byte* s = src)
        fixed (byte* d = dst)
        {
            for (var j0 = 0; j0 < w; j0 += Tile)
            {
                var j1 = Math.Min(j0 + Tile, w);
                for (var k0 = 0; k0 < h; k0 += Tile)
                {
                    var k1 = Math.Min(k0 + Tile, h);
                    for (var j = j0; j < j1; j++)
                    {
                        var row = d + (long)j * h;
                        var column = s + j;
                        for (var k = k0; k < k1; k++)
                            row[k] = column[(long)(h - 1 - k) * w];
                    }
                }
            }
        }
    }

    // dst is h wide and w tall; dst row r is src column (w − 1 − r) read from the top down.
    private static unsafe void QuarterTurnCounterClockwise(ReadOnlySpan<byte> src, Span<byte> dst, int w, int h)
    {
        fixed (byte* s = src)
        fixed (byte* d = dst)
        {
            for (var r0 = 0; r0 < w; r0 += Tile)
            {
                var r1 = Math.Min(r0 + Tile, w);
                for (var k0 = 0; k0 < h; k0 += Tile)
                {
                    var k1 = Math.Min(k0 + Tile, h);
                    for (var r = r0; r < r1; r++)
                    {
                        var row = d + (long)r * h;
                        var column = s + (w - 1 - r);
                        for (var k = k0; k < k1; k++)
                            row[k] = column[(long)k * w];
                    }
                }
            }
        }
    }
}
