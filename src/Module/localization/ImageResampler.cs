namespace Quolm.XRSession;

/// <summary>A source plane of an image: one value per pixel, 0..1, row after row.</summary>
public interface ISourcePlane
{
    float this[int index] { get; }
}

/// <summary>A target plane of an image that receives one value per pixel.</summary>
public interface ITargetPlane
{
    void Store(int index, float value);
}

/// <summary>
/// The scaling rule of the localization frame, on one plane at a time: target pixel (tx, ty) of a w′ × h′ image
/// samples the W × H source at cx = tx / w′ × W, cy = ty / h′ × H (single precision; the target pixel's corner maps
/// to the source, no half-pixel offset). Nearest rounds cx and cy (ties to even); bilinear blends the four pixels
/// around (cx, cy) with lerp(a, b, t) = a + (b − a) × t, t clamped to 0..1; average takes the mean of the box of one
/// target pixel's size around (cx, cy). Neighbours beyond the last row or column (possible only when enlarging) read
/// the last one. Per-column sample positions are worked out once per call on the stack: no heap allocation for
/// targets up to <see cref="MaxStackColumns"/> wide.
/// </summary>
public static class ImageResampler
{
    public const int MaxStackColumns = 4096;

    /// <summary>The target size for <paramref name="scale"/>: round(scale × size), ties to even, in single precision.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float scale) =>
        ((int)MathF.Round(scale * width), (int)MathF.Round(scale * height));

    public static void Resize<TSource, TTarget>(ImageFilterMode mode, TSource source, int sourceWidth, int sourceHeight,
        TTarget target, int targetWidth, int targetHeight)
        where TSource : ISourcePlane, allows ref struct
        where TTarget : ITargetPlane, allows ref struct
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sourceWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sourceHeight);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetHeight);
        switch (mode)
        {
            case ImageFilterMode.Nearest:
                Nearest(source, sourceWidth, sourceHeight, target, targetWidth, targetHeight);
                break;
            case ImageFilterMode.Biliner:
                Bilinear(source, sourceWidth, sourceHeight, target, targetWidth, targetHeight);
                break;
            case ImageFilterMode.Average:
                Average(source, sourceWidth, sourceHeight, target, targetWidth, targetHeight);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown filter mode.");
        }
    }

    /// <summary>
    /// Bilinear scaling of an 8-bit grey buffer into another: the same arithmetic, value for value, as
    /// <see cref="Resize{TSource, TTarget}"/> with <see cref="GreySource"/> and <see cref="GreyTarget"/>, with the
    /// per-pixel work reduced to the blends (sample positions and clamped weights are worked out per row and column).
    /// </summary>
    public static unsafe void BilinearGrey(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, Span<byte> target, int targetWidth, int targetHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sourceWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sourceHeight);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetHeight);
        if (source.Length < sourceWidth * sourceHeight)
            throw new ArgumentException($"The source holds {source.Length} bytes, {sourceWidth}×{sourceHeight} needs {sourceWidth * sourceHeight}.", nameof(source));
        if (target.Length < targetWidth * targetHeight)
            throw new ArgumentException($"The target holds {target.Length} bytes, {targetWidth}×{targetHeight} needs {targetWidth * targetHeight}.", nameof(target));

        int w = sourceWidth, h = sourceHeight, tw = targetWidth, th = targetHeight;
        Span<int> x0 = tw <= MaxStackColumns ? stackalloc int[tw] : new int[tw];
        Span<int> x1 = tw <= MaxStackColumns ? stackalloc int[tw] : new int[tw];
        Span<float> fracX = tw <= MaxStackColumns ? stackalloc float[tw] : new float[tw];
        for (var tx = 0; tx < tw; tx++)
        {
            var cx = SamplePoint(tx, tw, w);
            var fx = MathF.Floor(cx);
            x0[tx] = Math.Min((int)fx, w - 1);
            x1[tx] = Math.Min((int)MathF.Ceiling(cx), w - 1);
            fracX[tx] = Math.Clamp(cx - fx, 0f, 1f);
        }

        fixed (byte* src = source)
        fixed (byte* dst = target)
        fixed (float* levels = GreySource.Levels)
        fixed (int* left = x0)
        fixed (int* right = x1)
        fixed (float* weights = fracX)
        {
            for (var ty = 0; ty < th; ty++)
            {
                var cy = SamplePoint(ty, th, h);
                var fy = MathF.Floor(cy);
                var row0 = src + (long)Math.Min((int)fy, h - 1) * w;
                var row1 = src + (long)Math.Min((int)MathF.Ceiling(cy), h - 1) * w;
                var t = Math.Clamp(cy - fy, 0f, 1f);
                var output = dst + (long)ty * tw;
                for (var tx = 0; tx < tw; tx++)
                {
                    int l = left[tx], r = right[tx];
                    var f = weights[tx];
                    var a = levels[row0[l]];
                    var top = a + (levels[row0[r]] - a) * f;
                    var c = levels[row1[l]];
                    var bottom = c + (levels[row1[r]] - c) * f;
                    output[tx] = GreyTarget.ToByte(top + (bottom - top) * t);
                }
            }
        }
    }

    /// <summary>Sample position along one axis: t / targetSize × sourceSize in single precision.</summary>
    public static float SamplePoint(int t, int targetSize, int sourceSize) => t / (float)targetSize * sourceSize;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static void Bilinear<TSource, TTarget>(TSource source, int w, int h, TTarget target, int tw, int th)
        where TSource : ISourcePlane, allows ref struct
        where TTarget : ITargetPlane, allows ref struct
    {
        Span<int> x0 = tw <= MaxStackColumns ? stackalloc int[tw] : new int[tw];
        Span<int> x1 = tw <= MaxStackColumns ? stackalloc int[tw] : new int[tw];
        Span<float> fracX = tw <= MaxStackColumns ? stackalloc float[tw] : new float[tw];
        for (var tx = 0; tx < tw; tx++)
        {
            var cx = SamplePoint(tx, tw, w);
            var fx = MathF.Floor(cx);
            x0[tx] = Math.Min((int)fx, w - 1);
            x1[tx] = Math.Min((int)MathF.Ceiling(cx), w - 1);
            fracX[tx] = cx - fx;
        }

        var i = 0;
        for (var ty = 0; ty < th; ty++)
        {
            var cy = SamplePoint(ty, th, h);
            var fy = MathF.Floor(cy);
            var row0 = Math.Min((int)fy, h - 1) * w;
            var row1 = Math.Min((int)MathF.Ceiling(cy), h - 1) * w;
            var fracY = cy - fy;
            for (var tx = 0; tx < tw; tx++, i++)
            {
                var top = Lerp(source[row0 + x0[tx]], source[row0 + x1[tx]], fracX[tx]);
                var bottom = Lerp(source[row1 + x0[tx]], source[row1 + x1[tx]], fracX[tx]);
                target.Store(i, Lerp(top, bottom, fracY));
            }
        }
    }

    private static void Nearest<TSource, TTarget>(TSource source, int w, int h, TTarget target, int tw, int th)
        where TSource : ISourcePlane, allows ref struct
        where TTarget : ITargetPlane, allows ref struct
    {
        var i = 0;
        for (var ty = 0; ty < th; ty++)
        {
            var sy = Math.Min((int)MathF.Round(SamplePoint(ty, th, h)), h - 1);
            for (var tx = 0; tx < tw; tx++, i++)
            {
                var sx = Math.Min((int)MathF.Round(SamplePoint(tx, tw, w)), w - 1);
                target.Store(i, source[sy * w + sx]);
            }
        }
    }

    private static void Average<TSource, TTarget>(TSource source, int w, int h, TTarget target, int tw, int th)
        where TSource : ISourcePlane, allows ref struct
        where TTarget : ITargetPlane, allows ref struct
    {
        var px = w / (float)tw;
        var py = h / (float)th;
        var i = 0;
        for (var ty = 0; ty < th; ty++)
        {
            var cy = SamplePoint(ty, th, h);
            var y0 = Math.Max((int)MathF.Floor(cy - py / 2), 0);
            var y1 = Math.Min((int)MathF.Ceiling(cy + py / 2), h);
            for (var tx = 0; tx < tw; tx++, i++)
            {
                var cx = SamplePoint(tx, tw, w);
                var x0 = Math.Max((int)MathF.Floor(cx - px / 2), 0);
                var x1 = Math.Min((int)MathF.Ceiling(cx + px / 2), w);
                var sum = 0f;
                for (var y = y0; y < y1; y++)
                {
                    for (var x = x0; x < x1; x++)
                        sum += source[y * w + x];
                }
                var count = (x1 - x0) * (y1 - y0);
                target.Store(i, count > 0 ? sum / count : 0f);
            }
        }
    }
}

/// <summary>An 8-bit grey buffer read as values 0..1 (byte / 255, through a table).</summary>
public readonly ref struct GreySource(ReadOnlySpan<byte> pixels) : ISourcePlane
{
    private static readonly float[] s_Levels = BuildLevels();

    /// <summary>Byte value i read as i / 255.</summary>
    internal static float[] Levels => s_Levels;

    private readonly ReadOnlySpan<byte> _pixels = pixels;
    private readonly ReadOnlySpan<float> _levels = s_Levels;

    public float this[int index] => _levels[_pixels[index]];

    private static float[] BuildLevels()
    {
        var levels = new float[256];
        for (var i = 0; i < levels.Length; i++)
            levels[i] = i / 255f;
        return levels;
    }
}

/// <summary>An 8-bit grey buffer that stores values 0..1 as the texture store does: clamped, ×255, rounded to even.</summary>
public readonly ref struct GreyTarget(Span<byte> pixels) : ITargetPlane
{
    private readonly Span<byte> _pixels = pixels;

    public void Store(int index, float value) => _pixels[index] = ToByte(value);

    public static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
