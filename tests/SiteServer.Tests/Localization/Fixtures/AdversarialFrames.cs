using System.Globalization;
using SiteServer.Localization.Imaging;

namespace SiteServer.Tests.Localization.Fixtures;

/// <summary>
/// Frames made to cost the localizer as much as possible: corners everywhere that all look alike
/// (checkerboards, a tiled patch of the street's own texture), noise, stripes. None shows a place.
/// </summary>
public static class AdversarialFrames
{
    public static TheoryData<string> Kinds() =>
        ["checkerboard-8", "checkerboard-23", "checkerboard-60", "noise", "coarse-noise", "stripes", "tiled-texture"];

    public static GrayImage Make(string kind, int width, int height, GrayImage? texture = null)
    {
        var pixels = new byte[width * height];
        var random = new Random(kind.Length * 7919 + width);
        // Blocks of 6 px of one random grey: corners at every scale of the detector.
        var coarse = Enumerable.Range(0, (width / 6 + 1) * (height / 6 + 1)).Select(_ => (byte)random.Next(256)).ToArray();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = kind switch
                {
                    _ when kind.StartsWith("checkerboard-", StringComparison.Ordinal) => Checker(x, y, int.Parse(kind["checkerboard-".Length..], CultureInfo.InvariantCulture)),
                    "noise" => (byte)random.Next(256),
                    "coarse-noise" => coarse[y / 6 * (width / 6 + 1) + x / 6],
                    "stripes" => (byte)(x / 5 % 2 == 0 ? 30 : 220),
                    "tiled-texture" => Tile(texture ?? throw new ArgumentNullException(nameof(texture)), x, y),
                    _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such frame"),
                };
        return new GrayImage(width, height, pixels);
    }

    private static byte Checker(int x, int y, int cell) => (byte)((x / cell + y / cell) % 2 == 0 ? 25 : 230);

    /// <summary>A 96 × 96 patch of the texture repeated over the frame: every tile matches the same map spot.</summary>
    private static byte Tile(GrayImage texture, int x, int y) =>
        texture.Pixels[(texture.Height / 3 + y % 96) * texture.Width + texture.Width / 3 + x % 96];
}
