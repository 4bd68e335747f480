/*
 * Pairs luminance bytes with their dimensions, checked once on construction; the array is kept
 * uncopied, so later writes to it show here.
 */
namespace SiteServer.Localization.Imaging;

/// <summary>An 8-bit luminance image, row-major without padding, top row first.</summary>
public sealed class GrayImage
{
    public GrayImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Image size must be positive.");
        // Widened to long because 65536 × 65536 wraps to 0 as int and would match an empty array.
        if (pixels.Length != (long)width * height)
            throw new ArgumentException($"A {width} × {height} image holds {width * height} bytes, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
}
