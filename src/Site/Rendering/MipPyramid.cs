/*
 * Builds successively halved copies of one texture and reads blended channel values from a chosen
 * copy. The constructor calls Reduce until the level is 1 × 1, filling parallel arrays of widths,
 * heights and channel-interleaved bytes that share one level index. Sample clamps the level, maps
 * level-0 coordinates onto it and blends four texels, only reading those arrays.
 */
namespace Site;

/// <summary>
/// A texture and its 2 × 2 box-filtered reductions, with bilinear sampling at a chosen level;
/// distant surfaces read a coarser level so they do not alias into false corners.
/// </summary>
internal sealed class MipPyramid
{
    private readonly int[] _widths;
    private readonly int[] _heights;
    private readonly byte[][] _levels;

    /// <summary>
    /// Level 0 is the caller's array itself, not a copy, so later writes to it would change level 0
    /// but not the reduced levels. Sizes round up: 5 × 3 gives 3 × 2, 2 × 1, then 1 × 1.
    /// </summary>
    public MipPyramid(int width, int height, byte[] pixels, int channels)
    {
        Channels = channels;
        var widths = new List<int> { width };
        var heights = new List<int> { height };
        var levels = new List<byte[]> { pixels };
        while (widths[^1] > 1 || heights[^1] > 1)
        {
            int w = widths[^1], h = heights[^1];
            int nw = Math.Max(1, (w + 1) / 2), nh = Math.Max(1, (h + 1) / 2);
            levels.Add(Reduce(levels[^1], w, h, nw, nh, channels));
            widths.Add(nw);
            heights.Add(nh);
        }
        _widths = widths.ToArray();
        _heights = heights.ToArray();
        _levels = levels.ToArray();
    }

    public int Channels { get; }
    public int Width => _widths[0];
    public int Height => _heights[0];
    public int LevelCount => _levels.Length;

    /// <summary>
    /// Bilinear sample of channel values at level-0 texture coordinates (px, py) (texel centres at
    /// half-integers), read from <paramref name="level"/>. Writes Channels values to <paramref name="result"/>.
    /// </summary>
    public void Sample(double px, double py, int level, Span<double> result)
    {
        level = Math.Clamp(level, 0, _levels.Length - 1);
        int w = _widths[level], h = _heights[level];
        // With Width 8 and w 4, px = 3 gives x = 1, the level-1 texel averaged from columns 2 and
        // 3.
        double x = px * w / Width - 0.5, y = py * h / Height - 0.5;
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        // Fractions come from the unclamped indices; past the border both neighbours clamp to the
        // same texel, so the edge colour repeats.
        double fx = x - x0, fy = y - y0;
        int xa = Math.Clamp(x0, 0, w - 1), xb = Math.Clamp(x0 + 1, 0, w - 1);
        int ya = Math.Clamp(y0, 0, h - 1), yb = Math.Clamp(y0 + 1, 0, h - 1);
        var data = _levels[level];
        int c = Channels;
        int i00 = (ya * w + xa) * c, i10 = (ya * w + xb) * c, i01 = (yb * w + xa) * c, i11 = (yb * w + xb) * c;
        for (int k = 0; k < c; k++)
        {
            double top = data[i00 + k] + (data[i10 + k] - data[i00 + k]) * fx;
            double bottom = data[i01 + k] + (data[i11 + k] - data[i01 + k]) * fx;
            result[k] = top + (bottom - top) * fy;
        }
    }

    private static byte[] Reduce(byte[] source, int w, int h, int nw, int nh, int channels)
    {
        var target = new byte[nw * nh * channels];
        for (int y = 0; y < nh; y++)
        {
            // On an odd height the last row pairs with itself, which keeps the read in bounds.
            int ya = Math.Min(2 * y, h - 1), yb = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int xa = Math.Min(2 * x, w - 1), xb = Math.Min(2 * x + 1, w - 1);
                for (int k = 0; k < channels; k++)
                {
                    int sum = source[(ya * w + xa) * channels + k] + source[(ya * w + xb) * channels + k]
                            + source[(yb * w + xa) * channels + k] + source[(yb * w + xb) * channels + k];
                    // Adding 2 rounds to nearest: a sum of 43 gives 11, where plain division gives
                    // 10.
                    target[(y * nw + x) * channels + k] = (byte)((sum + 2) / 4);
                }
            }
        }
        return target;
    }
}
