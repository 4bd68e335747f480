using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// One located visit in the window: the capture button pressed with a comment wall on screen puts a JPEG of the
/// street and its wall, without the UI, into the Pictures album; a click on the guide character beside the first POI
/// marker makes her dance, while a click on the capture button lying over her stays with the button.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed partial class CaptureAndGuideVisitTests : IDisposable
{
    // The capture button's centre (its circle) in fractions of the window, from the top-left.
    private const double ButtonX = 0.5;
    private const double ButtonY = 0.898;

    // Where the guide stands when the phone looks at her hips: the middle of the window.
    private static readonly (double, double, double, double) GuideRegion = (0.35, 0.35, 0.7, 0.7);

    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-capture-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void The_capture_saves_the_street_with_its_wall_and_no_UI_and_a_click_on_the_guide_makes_her_dance()
    {
        // The visitor stands 5.8 m from the teahouse wall, looking at it. After the capture she walks up to the first
        // POI and looks above its guide, so that the guide stands behind the capture button; once the guide has
        // finished the dance she does when placed (40.2 s), a click on the button there takes a second picture and
        // must not reach her. Once its "saved" tip is gone (1.7 s), she looks at the guide and clicks her.
        var script = Path.Combine(_root, "visit.json");
        File.WriteAllText(script, $$"""
            {
              "name": "capture-and-guide",
              "start": { "x": 1.0, "y": 21, "heading": 0 },
              "steps": [
                { "action": "look", "at": "wall-hevin-01" },
                { "action": "wait", "seconds": 0.5 },
                { "action": "tap", "path": "HostMainScreen/ARBarrageEntry" },
                { "action": "wait", "seconds": 0.4 },
                { "action": "screenshot", "path": "shots/scan.png" },
                { "action": "waitFor", "path": "UI_Root/ui_view_danmuview/MainView", "seconds": 120 },
                { "action": "wait", "seconds": 3 },
                { "action": "screenshot", "path": "shots/walls.png" },
                { "action": "tap", "path": "UI_Root/ui_view_danmuview/MainView/CaptureScreenBtn" },
                { "action": "wait", "seconds": 0.5 },
                { "action": "walk", "to": { "x": 0, "y": 17 }, "speed": 2 },
                { "action": "look", "at": { "x": -4.4, "y": 12.9, "z": 3.5 } },
                { "action": "wait", "seconds": 40 },
                { "action": "click", "at": { "x": {{Invariant(ButtonX)}}, "y": {{Invariant(ButtonY)}} } },
                { "action": "wait", "seconds": 2 },
                { "action": "look", "at": { "x": -4.4, "y": 12.9, "z": 1.0 } },
                { "action": "wait", "seconds": 0.3 },
                { "action": "screenshot", "path": "shots/rest-1.png" },
                { "action": "wait", "seconds": 1 },
                { "action": "screenshot", "path": "shots/rest-2.png" },
                { "action": "click", "at": { "x": 0.5, "y": 0.5 } },
                { "action": "wait", "seconds": 0.5 },
                { "action": "screenshot", "path": "shots/dance-1.png" },
                { "action": "wait", "seconds": 1 },
                { "action": "screenshot", "path": "shots/dance-2.png" },
                { "action": "quit" }
              ]
            }
            """);
        var environment = AppProcess.WithPermissionsGranted(AppProcess.FreshEnvironment(_root, AppProcess.FreePort()));
        Assert.True(File.Exists(PreparedLocalizationMap.Ensure()));

        var run = AppProcess.Run(["--visit", script], _root, environment, TimeSpan.FromMinutes(6));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var album = Path.Combine(_root, "pictures", "HevinAR");
        var pictures = Directory.Exists(album) ? Directory.GetFiles(album).Order(StringComparer.Ordinal).ToArray() : [];
        Assert.True(pictures.Length == 2, $"two pictures in the album, found: {string.Join(", ", pictures)}\n{run.Output}");
        Assert.All(pictures, p => Assert.Matches(PictureName(), Path.GetFileName(p)));
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "pictures"), "*", SearchOption.AllDirectories).Except(pictures));

        CheckTheCapture(pictures[0], Shot("walls"), Shot("scan"));
        CheckTheGuide(pictures[1], run.Output);
    }

    private static string Invariant(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private Screenshot Shot(string name) => Screenshot.Load(Path.Combine(_root, "shots", name + ".png"));

    /// <summary>The first picture: a JPEG at the window's size showing what the window showed, minus the UI.</summary>
    private static void CheckTheCapture(string path, Screenshot window, Screenshot scan)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0xFF, 0xD8, 0xFF], bytes[..3]);
        var picture = Screenshot.Load(path);
        Assert.Equal((window.Width, window.Height), (picture.Width, picture.Height));

        // The street: textured facades on the left, the road at the bottom where the window has its buttons.
        Assert.True(picture.LuminanceSpread(0.0, 0.3, 0.15, 0.55) > 25, "no facade texture on the left of the picture");
        // The wall: its two dark brown posts stand where the window shows them, and nowhere in the street without it.
        Assert.True(WallPosts(window, out var inWindow), "the window shows no wall posts: " + inWindow);
        Assert.True(WallPosts(picture, out var inPicture), "the picture shows no wall posts: " + inPicture);
        Assert.False(WallPosts(scan, out var inScan), "the street before the wall was placed passed for a wall: " + inScan);
        // The same picture as the window right of the wall, below the hint the window may show over the street.
        Assert.True(AgreeInCells(picture, window, (0.65, 0.26, 1.0, 0.72), out var agreement), "picture and window differ: " + agreement);

        // No UI: where the window has the white capture button, the bar and "发弹幕", the picture has the road.
        var button = picture.MeanColour(ButtonX - 0.03, ButtonY - 0.015, ButtonX + 0.03, ButtonY + 0.015);
        var windowButton = window.MeanColour(ButtonX - 0.03, ButtonY - 0.015, ButtonX + 0.03, ButtonY + 0.015);
        Assert.True(windowButton.R > 230 && windowButton.G > 230 && windowButton.B > 230, $"the window's capture button is not white: {windowButton}");
        Assert.True(Luminance(button) < 170, $"the capture button is in the picture: {button}");
        var send = picture.MeanColour(0.08, 0.77, 0.28, 0.79);
        Assert.False(send.B > send.R + 80, $"the blue \"发弹幕\" button is in the picture: {send}");
        Assert.True(picture.DiffersFrom(window, (0, 0.83, 1, 1), out var bar), "the picture has the window's bottom bar: " + bar);
    }

    /// <summary>The second picture and the screenshots around the clicks: the button took its click, she took hers.</summary>
    private void CheckTheGuide(string underButton, string output)
    {
        // The button's click took a picture with the guide's red robe exactly where the button was: the click was
        // over her, and the UI kept it (she was tapped once only, by the later click on her).
        var robe = Screenshot.Load(underButton).MeanColour(ButtonX - 0.02, ButtonY - 0.01, ButtonX + 0.02, ButtonY + 0.01);
        Assert.True(robe.R > 100 && robe.R > robe.G + 50 && robe.R > robe.B + 40, $"no guide behind the capture button: {robe}");
        Assert.Equal(1, Regex.Count(output, "DaoLanControl: guide tapped"));

        var (rest1, rest2, dance1, dance2) = (Shot("rest-1"), Shot("rest-2"), Shot("dance-1"), Shot("dance-2"));
        var robeInMiddle = rest1.MeanColour(0.47, 0.52, 0.53, 0.58);
        Assert.True(robeInMiddle.R > 100 && robeInMiddle.R > robeInMiddle.G + 50, $"the guide is not in the middle of the window: {robeInMiddle}");
        // At rest only the AR tracking's slow drift moves her outline by a pixel; dancing, her arms and body move.
        var resting = ChangedFraction(rest1, rest2, GuideRegion);
        var dancing = ChangedFraction(dance1, dance2, GuideRegion);
        Assert.True(resting < 0.015, $"she moved before she was clicked: {resting:P2} of her region changed in a second");
        Assert.True(dancing > 0.03 && dancing > 4 * resting, $"she did not dance after the click: {dancing:P2} of her region changed in a second, {resting:P2} at rest");
    }

    /// <summary>The fraction of the region's pixels (fractions, from the top-left) that differ by more than 24 in some channel.</summary>
    private static double ChangedFraction(Screenshot a, Screenshot b, (double X0, double Y0, double X1, double Y1) region)
    {
        var (pw, ph) = (1.0 / a.Width, 1.0 / a.Height);
        int changed = 0, total = 0;
        for (var y = (int)(region.Y0 * a.Height); y < (int)(region.Y1 * a.Height); y++)
        {
            for (var x = (int)(region.X0 * a.Width); x < (int)(region.X1 * a.Width); x++)
            {
                var (ca, cb) = (a.MeanColour(x * pw, y * ph, (x + 1) * pw, (y + 1) * ph), b.MeanColour(x * pw, y * ph, (x + 1) * pw, (y + 1) * ph));
                total++;
                if (Math.Abs(ca.R - cb.R) > 24 || Math.Abs(ca.G - cb.G) > 24 || Math.Abs(ca.B - cb.B) > 24)
                    changed++;
            }
        }
        return (double)changed / total;
    }

    private static double Luminance((double R, double G, double B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    /// <summary>
    /// The wall's frame as the visitor sees it from the start: a dark brown post left of the middle and one right of
    /// it, in every probed row between the top and bottom beams.
    /// </summary>
    private static bool WallPosts(Screenshot shot, out string measures)
    {
        var rows = new[] { 0.3, 0.4, 0.5 };
        var found = rows.Select(y => (Left: PostIn(shot, 0.2, 0.42, y), Right: PostIn(shot, 0.52, 0.75, y))).ToArray();
        measures = string.Join("; ", rows.Zip(found, (y, f) => $"y {y}: left {f.Left?.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, right {f.Right?.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) ?? "none"}"));
        return found.All(f => f.Left is not null && f.Right is not null);
    }

    /// <summary>The middle of the first run of at least four post-coloured pixels along row <paramref name="y"/>, or null.</summary>
    private static double? PostIn(Screenshot shot, double x0, double x1, double y)
    {
        var run = 0;
        var width = 1.0 / shot.Width;
        for (var x = x0; x < x1; x += width)
        {
            var (r, g, b) = shot.MeanColour(x, y, x + width, y + 1.0 / shot.Height);
            var post = r is > 55 and < 100 && g is > 30 and < 62 && b < 42 && r - b > 35 && r - g > 18;
            run = post ? run + 1 : 0;
            if (run >= 4)
                return x - 1.5 * width;
        }
        return null;
    }

    /// <summary>Mean colours of 24 × 24-pixel cells agree within 20 in every channel (JPEG keeps the coarse picture).</summary>
    private static bool AgreeInCells(Screenshot a, Screenshot b, (double X0, double Y0, double X1, double Y1) region, out string measures)
    {
        var (cw, ch) = (24.0 / a.Width, 24.0 / a.Height);
        int cells = 0, off = 0;
        for (var y = region.Y0; y + ch <= region.Y1; y += ch)
        {
            for (var x = region.X0; x + cw <= region.X1; x += cw)
            {
                var (ca, cb) = (a.MeanColour(x, y, x + cw, y + ch), b.MeanColour(x, y, x + cw, y + ch));
                cells++;
                if (Math.Abs(ca.R - cb.R) > 20 || Math.Abs(ca.G - cb.G) > 20 || Math.Abs(ca.B - cb.B) > 20)
                    off++;
            }
        }
        measures = $"{off} of {cells} cells differ";
        return cells > 0 && off * 20 <= cells;
    }

    [GeneratedRegex(@"^\d{13}ar\.jpg$")]
    private static partial Regex PictureName();
}
