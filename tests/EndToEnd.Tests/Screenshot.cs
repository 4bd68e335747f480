using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>A PNG the App saved, as RGB rows top first, with the measures the tests judge a picture by.</summary>
public sealed class Screenshot
{
    private readonly byte[] _rgb;

    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public static Screenshot Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return new Screenshot(image.Width, image.Height, image.Data);
    }

    /// <summary>Mean red, green and blue over a region given in fractions of the picture (x, y from the top-left).</summary>
    public (double R, double G, double B) MeanColour(double x0, double y0, double x1, double y1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        foreach (var i in Pixels(x0, y0, x1, y1))
        {
            r += _rgb[i];
            g += _rgb[i + 1];
            b += _rgb[i + 2];
            n++;
        }
        return (r / n, g / n, b / n);
    }

    /// <summary>Standard deviation of the luminance over a region (fractions, from the top-left): high on textured facades, near 0 on flat panels.</summary>
    public double LuminanceSpread(double x0, double y0, double x1, double y1)
    {
        double sum = 0, squares = 0;
        var n = 0;
        foreach (var i in Pixels(x0, y0, x1, y1))
        {
            var y = 0.299 * _rgb[i] + 0.587 * _rgb[i + 1] + 0.114 * _rgb[i + 2];
            sum += y;
            squares += y * y;
            n++;
        }
        var mean = sum / n;
        return Math.Sqrt(Math.Max(0, squares / n - mean * mean));
    }

    /// <summary>The darkest luminance over a region (fractions, from the top-left): text in ink reads near 0.</summary>
    public double DarkestLuminance(double x0, double y0, double x1, double y1)
    {
        var darkest = 255.0;
        foreach (var i in Pixels(x0, y0, x1, y1))
            darkest = Math.Min(darkest, 0.299 * _rgb[i] + 0.587 * _rgb[i + 1] + 0.114 * _rgb[i + 2]);
        return darkest;
    }

    /// <summary>The share (0 to 1) of a region's pixels (fractions, from the top-left) whose red, green and blue pass <paramref name="test"/>.</summary>
    public double ShareOf(double x0, double y0, double x1, double y1, Func<byte, byte, byte, bool> test)
    {
        int matching = 0, total = 0;
        foreach (var i in Pixels(x0, y0, x1, y1))
        {
            total++;
            if (test(_rgb[i], _rgb[i + 1], _rgb[i + 2]))
                matching++;
        }
        return total == 0 ? 0 : (double)matching / total;
    }

    /// <summary>Whether at least 0.5 % of the pixels of the whole picture differ (by more than 24 in some channel) from <paramref name="other"/>.</summary>
    public bool DiffersFrom(Screenshot other, out string measures) => DiffersFrom(other, (0, 0, 1, 1), out measures);

    /// <summary>Whether at least 0.5 % of the region's pixels (fractions, from the top-left) differ by more than 24 in some channel.</summary>
    public bool DiffersFrom(Screenshot other, (double X0, double Y0, double X1, double Y1) region, out string measures)
    {
        if (other.Width != Width || other.Height != Height)
        {
            measures = $"sizes {Width}x{Height} and {other.Width}x{other.Height}";
            return true;
        }
        int changed = 0, total = 0;
        foreach (var i in Pixels(region.X0, region.Y0, region.X1, region.Y1))
        {
            total++;
            if (Math.Abs(_rgb[i] - other._rgb[i]) > 24 || Math.Abs(_rgb[i + 1] - other._rgb[i + 1]) > 24 || Math.Abs(_rgb[i + 2] - other._rgb[i + 2]) > 24)
                changed++;
        }
        measures = $"{changed} of {total} pixels differ";
        return changed * 200 >= total;
    }

    private IEnumerable<int> Pixels(double x0, double y0, double x1, double y1)
    {
        int left = (int)(x0 * Width), right = (int)(x1 * Width), top = (int)(y0 * Height), bottom = (int)(y1 * Height);
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
                yield return (y * Width + x) * 3;
    }
}
