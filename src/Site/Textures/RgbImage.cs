/*
 * Wraps one flat byte array, exposed through Pixels so that painters can write to it directly,
 * while the indexer and the luma conversion compute their offsets into the same array.
 */
namespace Site;

/// <summary>An 8-bit RGB image, row 0 on top, pixels interleaved R, G, B.</summary>
public sealed class RgbImage
{
    /// <summary>
    /// checked makes an oversized image throw an OverflowException instead of allocating a wrapped,
    /// too small length.
    /// </summary>
    public RgbImage(int width, int height) : this(width, height, new byte[checked(width * height * 3)]) { }

    public RgbImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Image size must be positive.");
        if (pixels.Length != width * height * 3) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        // Kept without copying, so the caller's array and the image share later changes.
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Rgb this[int x, int y]
    {
        get { int i = (y * Width + x) * 3; return new Rgb(Pixels[i], Pixels[i + 1], Pixels[i + 2]); }
        set { int i = (y * Width + x) * 3; Pixels[i] = value.R; Pixels[i + 1] = value.G; Pixels[i + 2] = value.B; }
    }

    /// <summary>BT.601 luma of every pixel, rounded, row 0 on top.</summary>
    public byte[] ToLuminance()
    {
        var luma = new byte[Width * Height];
        for (int i = 0, j = 0; i < luma.Length; i++, j += 3)
            luma[i] = LumaOf(Pixels[j], Pixels[j + 1], Pixels[j + 2]);
        return luma;
    }

    /// <summary>
    /// Integer weights in thousandths; adding 500 rounds to nearest, and white gives 255500 / 1000
    /// = 255.
    /// </summary>
    public static byte LumaOf(byte r, byte g, byte b) => (byte)((299 * r + 587 * g + 114 * b + 500) / 1000);
}
