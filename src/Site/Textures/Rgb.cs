/*
 * Colour arithmetic runs in int and is clamped per channel, so results beyond 0 to 255 saturate
 * instead of wrapping.
 */
namespace Site;

/// <summary>An 8-bit RGB colour.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb FromInts(int r, int g, int b) => new(Clamp(r), Clamp(g), Clamp(b));

    /// <summary>
    /// t is not limited: 0 gives a, 1 gives b, and 100 to 200 at 0.25 gives 125.
    /// </summary>
    public static Rgb Lerp(Rgb a, Rgb b, double t) => FromInts(
        (int)Math.Round(a.R + (b.R - a.R) * t), (int)Math.Round(a.G + (b.G - a.G) * t), (int)Math.Round(a.B + (b.B - a.B) * t));

    public Rgb Scaled(double factor) => FromInts((int)Math.Round(R * factor), (int)Math.Round(G * factor), (int)Math.Round(B * factor));

    /// <summary>BT.601 luma.</summary>
    public double Luma => 0.299 * R + 0.587 * G + 0.114 * B;

    public static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
}
