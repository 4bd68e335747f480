using Site;

namespace Localization.Bench;

/// <summary>
/// Frames made to cost the localizer the most (corners everywhere that all look alike, noise,
/// stripes, a tiled patch of a facade, sides too small for the detector), each sent a few times
/// one at a time: every answer must be FAIL, and the slowest shows what one request can cost.
/// </summary>
public static class AdversarialPass
{
    public sealed record Frame(string Kind, int Width, int Height, byte[] Pixels);

    public static IReadOnlyList<Frame> Frames(SiteDefinition site)
    {
        var facade = site.Facades.First(f => f.Kind == FacadeKind.Street);
        var texture = FacadeTextures.Render(facade);
        var luminance = texture.ToLuminance();
        var frames = new List<Frame>();
        foreach (var (w, h) in new[] { (450, 800), (800, 450) })
        {
            foreach (int cell in new[] { 6, 12, 23, 40, 60 }) frames.Add(Make($"checkerboard {cell} px", w, h, (x, y) => (x / cell + y / cell) % 2 == 0 ? 25 : 230));
            var random = new Random(w);
            frames.Add(Make("noise", w, h, (_, _) => random.Next(256)));
            var blocks = Enumerable.Range(0, 200 * 200).Select(_ => random.Next(256)).ToArray();
            frames.Add(Make("noise in 6 px blocks", w, h, (x, y) => blocks[y / 6 * 200 + x / 6]));
            frames.Add(Make("stripes", w, h, (x, _) => x / 5 % 2 == 0 ? 30 : 220));
            frames.Add(Make("tiled facade patch", w, h, (x, y) => luminance[(texture.Height / 3 + y % 96) * texture.Width + texture.Width / 3 + x % 96]));
        }
        foreach (var (w, h) in new[] { (800, 1), (1, 800), (1, 1), (63, 800) })
            frames.Add(Make("too small", w, h, (x, y) => (x * 7 + y * 13) % 256));
        return frames;
    }

    private static Frame Make(string kind, int width, int height, Func<int, int, int> pixel)
    {
        var pixels = new byte[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) pixels[y * width + x] = (byte)pixel(x, y);
        return new Frame(kind, width, height, pixels);
    }

    /// <summary>The frame as a query: the phones' scaled focal length, the GPS at the site's reference point.</summary>
    public static QueryFrame AsQuery(Frame frame, int index, SiteDefinition site)
    {
        double f = 1450.0 * Math.Max(frame.Width, frame.Height) / 1920;
        var intrinsics = new CameraIntrinsics(frame.Width, frame.Height, f, f, frame.Width / 2.0, frame.Height / 2.0);
        var nowhere = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 0, 1.6), 0, 0);
        return new QueryFrame(index, nowhere, intrinsics, frame.Pixels, site.Geo.ToGeo(new SiteVector(0, 75, 0)), 10);
    }
}
