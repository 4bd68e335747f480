/*
 * Runs the App on scripted visits and judges the screenshots it saves by size and by mean colour
 * over regions given in fractions of the picture. Each test writes its script into a temporary
 * folder, runs the App there to its end, requires exit code 0 and only then reads the images. The
 * order of the script's steps decides what each image should show, so steps and assertions have to
 * be changed together.
 */
namespace EndToEnd.Tests;

/// <summary>Landscape and pause as a visitor sees them: the window turns with the phone, and a paused App says so.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class ScreenModeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder, and the shots of
    /// one visit cannot be mistaken for those of the other.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-modes-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void Landscape_turns_the_window_and_pause_shows_a_banner_until_resumed()
    {
        var script = Path.Combine(_root, "visit.json");
        // L turns the phone before P pauses, so the paused shot is expected in landscape. The
        // second P resumes before the second L turns back, which lets the last shot check both
        // that the banner is gone and that portrait has returned. The waits give the window time
        // to follow a key before it is captured.
        File.WriteAllText(script, """
            {
              "name": "modes",
              "start": { "x": 0, "y": 4, "z": 1.5, "heading": 0 },
              "steps": [
                { "action": "tap", "path": "HostMainScreen/ARBarrageEntry" },
                { "action": "wait", "seconds": 0.5 },
                { "action": "screenshot", "path": "shots/portrait.png" },
                { "action": "press", "key": "L" },
                { "action": "wait", "seconds": 0.5 },
                { "action": "screenshot", "path": "shots/landscape.png" },
                { "action": "press", "key": "P" },
                { "action": "wait", "seconds": 0.3 },
                { "action": "screenshot", "path": "shots/paused.png" },
                { "action": "press", "key": "P" },
                { "action": "press", "key": "L" },
                { "action": "wait", "seconds": 0.5 },
                { "action": "screenshot", "path": "shots/portrait-again.png" },
                { "action": "quit" }
              ]
            }
            """);

        var run = AppProcess.Run(["--visit", script], _root, AppProcess.WithPermissionsGranted(AppProcess.FreshEnvironment(_root, AppProcess.FreePort())), TimeSpan.FromMinutes(3));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var shots = new[] { "portrait", "landscape", "paused", "portrait-again" }
            .ToDictionary(n => n, n => Screenshot.Load(Path.Combine(_root, "shots", n + ".png")));
        Assert.Equal((540, 960), (shots["portrait"].Width, shots["portrait"].Height));
        Assert.Equal((960, 540), (shots["landscape"].Width, shots["landscape"].Height));
        Assert.Equal((960, 540), (shots["paused"].Width, shots["paused"].Height));
        Assert.Equal((540, 960), (shots["portrait-again"].Width, shots["portrait-again"].Height));

        // The landscape street fills the wider window: sky in the top middle, facades at both sides.
        var sky = shots["landscape"].MeanColour(0.45, 0.0, 0.55, 0.08);
        // Blue has to be bright and clearly above red: (120, 160, 200) passes, while a grey wall
        // of (180, 180, 180) fails because 180 is not above 210.
        Assert.True(sky.B > 150 && sky.B > sky.R + 30, $"landscape sky {sky}");
        // The paused banner: red across the top middle, only while paused.
        Assert.True(IsBanner(shots["paused"].MeanColour(0.35, 0.12, 0.65, 0.18)), $"paused: {shots["paused"].MeanColour(0.35, 0.12, 0.65, 0.18)}");
        Assert.False(IsBanner(shots["landscape"].MeanColour(0.35, 0.12, 0.65, 0.18)));
        // The fractions differ from the landscape ones because the picture is now 540 × 960: this
        // region covers columns 135 to 404 and rows 105 to 143.
        Assert.False(IsBanner(shots["portrait-again"].MeanColour(0.25, 0.11, 0.75, 0.15)));
    }

    [DisplayFact]
    public void Opening_the_street_shows_no_black_frame_between_the_host_screen_and_the_street()
    {
        var script = Path.Combine(_root, "visit.json");
        // The first shot follows each tap with no wait between, and the 1 ms waits keep the next
        // ones close, so a short black gap is not slept through. Shots 0 to 2 cover opening the
        // street, 3 and 4 the way back.
        File.WriteAllText(script, """
            {
              "name": "no-black-frame",
              "start": { "x": 0, "y": 4, "z": 1.5, "heading": 0 },
              "steps": [
                { "action": "wait", "seconds": 0.3 },
                { "action": "tap", "path": "HostMainScreen/ARBarrageEntry" },
                { "action": "screenshot", "path": "shots/0.png" },
                { "action": "wait", "seconds": 0.001 },
                { "action": "screenshot", "path": "shots/1.png" },
                { "action": "wait", "seconds": 0.001 },
                { "action": "screenshot", "path": "shots/2.png" },
                { "action": "tap", "path": "CloseBtn" },
                { "action": "screenshot", "path": "shots/3.png" },
                { "action": "wait", "seconds": 0.001 },
                { "action": "screenshot", "path": "shots/4.png" },
                { "action": "quit" }
              ]
            }
            """);

        var run = AppProcess.Run(["--visit", script], _root, AppProcess.WithPermissionsGranted(AppProcess.FreshEnvironment(_root, AppProcess.FreePort())), TimeSpan.FromMinutes(3));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        for (var i = 0; i <= 4; i++)
        {
            var mean = Screenshot.Load(Path.Combine(_root, "shots", $"{i}.png")).MeanColour(0, 0, 1, 1);
            // The three channel means are summed, so the limit of 60 is an average of 20 per
            // channel out of 255. A dark picture of (10, 20, 25) sums to 55 and counts as black.
            Assert.True(mean.R + mean.G + mean.B > 60, $"frame {i} after a switch of screens is black: {mean}");
        }
    }

    /// <summary>
    /// Takes a mean over a region, so the red must dominate it even with lettering inside. Green
    /// and blue are limited too, since a white area also has a high red: (200, 40, 40) passes,
    /// (200, 200, 200) does not.
    /// </summary>
    private static bool IsBanner((double R, double G, double B) c) => c.R > 170 && c.G < 90 && c.B < 90;
}
