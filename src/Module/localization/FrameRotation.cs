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
                for (var r0 = 0; r0 < blockRows; r0 += Block)
                {
                    // Rows bottom-up, so that the transpose is the clockwise turn.
                    for (var c0 = 0; c0 < blockCols; c0 += Block)
                        TransposeBlock(s + (long)r0 * w + c0, w, bottomUp: true, d + (long)c0 * h + (h - Block - r0), h, lastFirst: false);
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
                for (var k0 = 0; k0 < blockRows; k0 += Block)
                {
                    // Column c0 + i goes to destination row w − 1 − c0 − i: the last of the block's rows first.
                    for (var c0 = 0; c0 < blockCols; c0 += Block)
                        TransposeBlock(s + (long)k0 * w + c0, w, bottomUp: false, d + (long)(w - Block - c0) * h + k0, h, lastFirst: true);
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

    // One 16 × 16 block: rows[m] is loaded from source row m, column i of the result is stored to target row i.
    // Four rounds of interleaving row i with row i + 8 transpose the block; everything stays in registers.
    private static unsafe void TransposeBlock(byte* source, long sourceStep, bool bottomUp, byte* target, long targetStep, bool lastFirst)
    {
        var first = bottomUp ? source + 15 * sourceStep : source;
        var step = bottomUp ? -sourceStep : sourceStep;
        var a0 = Sse2.LoadVector128(first + 0 * step);
        var a1 = Sse2.LoadVector128(first + 1 * step);
        var a2 = Sse2.LoadVector128(first + 2 * step);
        var a3 = Sse2.LoadVector128(first + 3 * step);
        var a4 = Sse2.LoadVector128(first + 4 * step);
        var a5 = Sse2.LoadVector128(first + 5 * step);
        var a6 = Sse2.LoadVector128(first + 6 * step);
        var a7 = Sse2.LoadVector128(first + 7 * step);
        var a8 = Sse2.LoadVector128(first + 8 * step);
        var a9 = Sse2.LoadVector128(first + 9 * step);
        var a10 = Sse2.LoadVector128(first + 10 * step);
        var a11 = Sse2.LoadVector128(first + 11 * step);
        var a12 = Sse2.LoadVector128(first + 12 * step);
        var a13 = Sse2.LoadVector128(first + 13 * step);
        var a14 = Sse2.LoadVector128(first + 14 * step);
        var a15 = Sse2.LoadVector128(first + 15 * step);
        var b0 = Sse2.UnpackLow(a0, a8);
        var b1 = Sse2.UnpackHigh(a0, a8);
        var b2 = Sse2.UnpackLow(a1, a9);
        var b3 = Sse2.UnpackHigh(a1, a9);
        var b4 = Sse2.UnpackLow(a2, a10);
        var b5 = Sse2.UnpackHigh(a2, a10);
        var b6 = Sse2.UnpackLow(a3, a11);
        var b7 = Sse2.UnpackHigh(a3, a11);
        var b8 = Sse2.UnpackLow(a4, a12);
        var b9 = Sse2.UnpackHigh(a4, a12);
        var b10 = Sse2.UnpackLow(a5, a13);
        var b11 = Sse2.UnpackHigh(a5, a13);
        var b12 = Sse2.UnpackLow(a6, a14);
        var b13 = Sse2.UnpackHigh(a6, a14);
        var b14 = Sse2.UnpackLow(a7, a15);
        var b15 = Sse2.UnpackHigh(a7, a15);
        var c0 = Sse2.UnpackLow(b0, b8);
        var c1 = Sse2.UnpackHigh(b0, b8);
        var c2 = Sse2.UnpackLow(b1, b9);
        var c3 = Sse2.UnpackHigh(b1, b9);
        var c4 = Sse2.UnpackLow(b2, b10);
        var c5 = Sse2.UnpackHigh(b2, b10);
        var c6 = Sse2.UnpackLow(b3, b11);
        var c7 = Sse2.UnpackHigh(b3, b11);
        var c8 = Sse2.UnpackLow(b4, b12);
        var c9 = Sse2.UnpackHigh(b4, b12);
        var c10 = Sse2.UnpackLow(b5, b13);
        var c11 = Sse2.UnpackHigh(b5, b13);
        var c12 = Sse2.UnpackLow(b6, b14);
        var c13 = Sse2.UnpackHigh(b6, b14);
        var c14 = Sse2.UnpackLow(b7, b15);
        var c15 = Sse2.UnpackHigh(b7, b15);
        var d0 = Sse2.UnpackLow(c0, c8);
        var d1 = Sse2.UnpackHigh(c0, c8);
        var d2 = Sse2.UnpackLow(c1, c9);
        var d3 = Sse2.UnpackHigh(c1, c9);
        var d4 = Sse2.UnpackLow(c2, c10);
        var d5 = Sse2.UnpackHigh(c2, c10);
        var d6 = Sse2.UnpackLow(c3, c11);
        var d7 = Sse2.UnpackHigh(c3, c11);
        var d8 = Sse2.UnpackLow(c4, c12);
        var d9 = Sse2.UnpackHigh(c4, c12);
        var d10 = Sse2.UnpackLow(c5, c13);
        var d11 = Sse2.UnpackHigh(c5, c13);
        var d12 = Sse2.UnpackLow(c6, c14);
        var d13 = Sse2.UnpackHigh(c6, c14);
        var d14 = Sse2.UnpackLow(c7, c15);
        var d15 = Sse2.UnpackHigh(c7, c15);
        var e0 = Sse2.UnpackLow(d0, d8);
        var e1 = Sse2.UnpackHigh(d0, d8);
        var e2 = Sse2.UnpackLow(d1, d9);
        var e3 = Sse2.UnpackHigh(d1, d9);
        var e4 = Sse2.UnpackLow(d2, d10);
        var e5 = Sse2.UnpackHigh(d2, d10);
        var e6 = Sse2.UnpackLow(d3, d11);
        var e7 = Sse2.UnpackHigh(d3, d11);
        var e8 = Sse2.UnpackLow(d4, d12);
        var e9 = Sse2.UnpackHigh(d4, d12);
        var e10 = Sse2.UnpackLow(d5, d13);
        var e11 = Sse2.UnpackHigh(d5, d13);
        var e12 = Sse2.UnpackLow(d6, d14);
        var e13 = Sse2.UnpackHigh(d6, d14);
        var e14 = Sse2.UnpackLow(d7, d15);
        var e15 = Sse2.UnpackHigh(d7, d15);
        var out0 = lastFirst ? target + 15 * targetStep : target;
        var outStep = lastFirst ? -targetStep : targetStep;
        Sse2.Store(out0 + 0 * outStep, e0);
        Sse2.Store(out0 + 1 * outStep, e1);
        Sse2.Store(out0 + 2 * outStep, e2);
        Sse2.Store(out0 + 3 * outStep, e3);
        Sse2.Store(out0 + 4 * outStep, e4);
        Sse2.Store(out0 + 5 * outStep, e5);
        Sse2.Store(out0 + 6 * outStep, e6);
        Sse2.Store(out0 + 7 * outStep, e7);
        Sse2.Store(out0 + 8 * outStep, e8);
        Sse2.Store(out0 + 9 * outStep, e9);
        Sse2.Store(out0 + 10 * outStep, e10);
        Sse2.Store(out0 + 11 * outStep, e11);
        Sse2.Store(out0 + 12 * outStep, e12);
        Sse2.Store(out0 + 13 * outStep, e13);
        Sse2.Store(out0 + 14 * outStep, e14);
        Sse2.Store(out0 + 15 * outStep, e15);
    }
}
