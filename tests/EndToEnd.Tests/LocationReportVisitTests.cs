/*
 * Runs the App once on a scripted visit and checks the location result through three outputs: the
 * report file, the console output and a screenshot. The visit script, the report and the shots all
 * live in one temporary folder, which is deleted when the test ends. The localization map has to
 * be in the cache before the App starts, because the visit allows only a fixed wait for the first
 * answer.
 */
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The window's own frames located by the module against the App's embedded server: the location report gets a
/// JSON line per result, the log the same figures, and the registration key shows them over the street.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class LocationReportVisitTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void The_first_location_is_reported_with_its_figures_and_the_overlay_shows_them()
    {
        var script = Path.Combine(_root, "visit.json");
        // The order matters: the nine seconds leave time for a result to arrive before R is
        // pressed, and the short wait after it lets the overlay be drawn before the screenshot.
        File.WriteAllText(script, """
            {
              "name": "locate",
              "start": { "x": 0, "y": 4, "z": 1.5, "heading": 0 },
              "steps": [
                { "action": "wait", "seconds": 0.5 },
                { "action": "tap", "path": "HostMainScreen/ARBarrageEntry" },
                { "action": "wait", "seconds": 9 },
                { "action": "press", "key": "R" },
                { "action": "wait", "seconds": 0.2 },
                { "action": "screenshot", "path": "shots/overlay.png" },
                { "action": "quit" }
              ]
            }
            """);
        var report = Path.Combine(_root, "report.jsonl");
        var environment = AppProcess.FreshEnvironment(_root, AppProcess.FreePort());
        // The visit has no steps that answer a permission dialog, so the answers are handed over
        // before the start.
        environment["COMMENTWALL_PERMISSIONS"] = "camera:grant,location:grant,storage:grant";
        // The run's cache holds the localization map (built here once, about a minute, when missing).
        Assert.True(File.Exists(PreparedLocalizationMap.Ensure()));
        var run = AppProcess.Run(["--visit", script, "--location-report", report], _root, environment, TimeSpan.FromMinutes(5));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");

        var lines = File.ReadAllLines(report);
        // Only the first result is judged. An empty report fails here with the App's output in the
        // message, while a report that was never created already fails in the read above.
        var first = JsonDocument.Parse(lines.FirstOrDefault() ?? throw new Xunit.Sdk.XunitException("no location result; output:\n" + run.Output)).RootElement;
        Assert.Equal("SUCCESS", first.GetProperty("status").GetString());
        Assert.InRange(first.GetProperty("position_error_cm").GetDouble(), 0, 10);
        Assert.InRange(first.GetProperty("rotation_error_degrees").GetDouble(), 0, 1);
        Assert.InRange(first.GetProperty("registration_error_px").GetDouble(), 0, 3);
        Assert.True(first.GetProperty("latency_ms").GetDouble() > 0);
        Assert.Equal(3, first.GetProperty("true_position").GetArrayLength());
        Assert.Equal(3, first.GetProperty("answered_position").GetArrayLength());
        Assert.Contains("Location figures at", run.Output);
        Assert.Contains("Registration overlay: registration", run.Output);

        // The box is given in fractions of the window, here a band near the top. Plain sky varies
        // little in brightness, so a spread above 40 stands for text drawn over it.
        var shot = Screenshot.Load(Path.Combine(_root, "shots", "overlay.png"));
        Assert.True(shot.LuminanceSpread(0.1, 0.14, 0.9, 0.19) > 40, "no overlay text over the sky");
    }
}
