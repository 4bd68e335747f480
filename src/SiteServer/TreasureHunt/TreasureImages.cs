using System.Collections.Concurrent;
using OpenCvSharp;

namespace SiteServer.TreasureHunt;

/// <summary>
/// The campaign's pictures, drawn once per name and kept: a colour field seeded by the name with a chest-like
/// frame and the name's number, as PNG. Only names of the campaign are drawn.
/// </summary>
public sealed class TreasureImages(TreasureCampaign campaign)
{
    private const int Size = 256;
    private readonly ConcurrentDictionary<string, byte[]> _png = new(StringComparer.Ordinal);

    public byte[]? Png(string name) =>
        campaign.ImageNames.Contains(name) ? _png.GetOrAdd(name, Draw) : null;

    private static byte[] Draw(string name)
    {
        var hash = (uint)StableHash(name);
        var background = new Scalar(60 + hash % 160, 60 + (hash >> 8) % 160, 60 + (hash >> 16) % 160);
        using var image = new Mat(Size, Size, MatType.CV_8UC3, background);
        Cv2.Rectangle(image, new Rect(48, 96, 160, 112), new Scalar(30, 80, 140), -1);
        Cv2.Rectangle(image, new Rect(48, 96, 160, 112), new Scalar(40, 200, 240), 6);
        Cv2.Line(image, new Point(48, 136), new Point(208, 136), new Scalar(40, 200, 240), 6);
        var digits = new string(name.Where(char.IsAsciiDigit).ToArray());
        Cv2.PutText(image, digits.Length > 0 ? digits : name[..1].ToUpperInvariant(), new Point(100, 80),
            HersheyFonts.HersheySimplex, 1.6, Scalar.White, 3, LineTypes.AntiAlias);
        return image.ImEncode(".png");
    }

    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
            hash = unchecked(hash * 31 + c);
        return hash;
    }
}
