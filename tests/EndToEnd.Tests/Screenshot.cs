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

    private IEnumerable<int> Pixels(double x0, double y0, double x1, double y1)
    {
        int left = (int)(x0 * Width), right = (int)(x1 * Width), top = (int)(y0 * Height), bottom = (int)(y1 * Height);
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
                yield return (y * Width + x) * 3;
    }
}
