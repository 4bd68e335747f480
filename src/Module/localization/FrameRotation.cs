using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Quolm.Platform.Device;

namespace Quolm.XRSession;

/// <summary>
/// The rotations of a grey frame, walked in square tiles so that the column reads of the quarter turns stay in the
/// cache. Every destination byte is written once from the formula of its orientation:
/// Portrait dst[j × h + k] = src[(h − 1 − k) × w + j]; PortraitUpsideDown dst[r × h + k] = src[k × w + (w − 1 − r)];
/// LandscapeRight dst[k] = src[w × h − 1 − k]; otherwise a copy. Where SSE2 is there, the quarter turns move
/// 16 × 16 blocks through registers (a transpose by four rounds of byte interleaving); the edges left over go byte
/// by byte.
/// </summary>
public static class FrameRotation
{
    private const int Tile = 32;
    private const int Block = 16;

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
            var blockRows = 0;
            if (Sse2.IsSupported)
            {
                blockRows = h / Block * Block;
                var blockCols = w / Block * Block;
                var rows = stackalloc Vector128<byte>[Block];
                for (var r0 = 0; r0 < blockRows; r0 += Block)
                {
                    for (var c0 = 0; c0 < blockCols; c0 += Block)
                    {
                        // Rows bottom-up, so that the transpose is the clockwise turn.
                        for (var m = 0; m < Block; m++)
                            rows[m] = Sse2.LoadVector128(s + (long)(r0 + Block - 1 - m) * w + c0);
                        Transpose(rows);
                        var target = d + (h - Block - r0);
                        for (var i = 0; i < Block; i++)
                            Sse2.Store(target + (long)(c0 + i) * h, rows[i]);
                    }
                    for (var j = blockCols; j < w; j++)
                    {
                        for (var k = h - r0 - Block; k < h - r0; k++)
                            d[(long)j * h + k] = s[(long)(h - 1 - k) * w + j];
                    }
                }
            }
            // The rows beyond the last whole block: the first destination columns.
            for (var j0 = 0; j0 < w; j0 += Tile)
            {
                var j1 = Math.Min(j0 + Tile, w);
                for (var j = j0; j < j1; j++)
                {
                    var row = d + (long)j * h;
                    var column = s + j;
                    for (var k = 0; k < h - blockRows; k++)
                        row[k] = column[(long)(h - 1 - k) * w];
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
            var blockRows = 0;
            if (Sse2.IsSupported)
            {
                blockRows = h / Block * Block;
                var blockCols = w / Block * Block;
                var rows = stackalloc Vector128<byte>[Block];
                for (var k0 = 0; k0 < blockRows; k0 += Block)
                {
                    for (var c0 = 0; c0 < blockCols; c0 += Block)
                    {
                        for (var m = 0; m < Block; m++)
                            rows[m] = Sse2.LoadVector128(s + (long)(k0 + m) * w + c0);
                        Transpose(rows);
                        for (var i = 0; i < Block; i++)
                            Sse2.Store(d + (long)(w - 1 - c0 - i) * h + k0, rows[i]);
                    }
                    for (var c = blockCols; c < w; c++)
                    {
                        for (var k = k0; k < k0 + Block; k++)
                            d[(long)(w - 1 - c) * h + k] = s[(long)k * w + c];
                    }
                }
            }
            for (var r0 = 0; r0 < w; r0 += Tile)
            {
                var r1 = Math.Min(r0 + Tile, w);
                for (var r = r0; r < r1; r++)
                {
                    var row = d + (long)r * h;
                    var column = s + (w - 1 - r);
                    for (var k = blockRows; k < h; k++)
                        row[k] = column[(long)k * w];
                }
            }
        }
    }

    // Sixteen rows of sixteen bytes become their columns: four rounds of interleaving row i with row i + 8.
    private static unsafe void Transpose(Vector128<byte>* rows)
    {
        var next = stackalloc Vector128<byte>[Block];
        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < Block / 2; i++)
            {
                next[2 * i] = Sse2.UnpackLow(rows[i], rows[i + Block / 2]);
                next[2 * i + 1] = Sse2.UnpackHigh(rows[i], rows[i + Block / 2]);
            }
            for (var i = 0; i < Block; i++)
                rows[i] = next[i];
        }
    }
}
