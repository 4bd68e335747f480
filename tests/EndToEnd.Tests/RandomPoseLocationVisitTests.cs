using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// One App run against its embedded server, every frame rendered by the window's street renderer and prepared by the
/// module's own pipeline: the visitor opens the module, walks the street with the simulated tracking drifting, and
/// the automatic re-location takes the drift away; then the App locates from 30 seeded random standing poses of the
/// street and reports the share within 10 cm and 1° and the median registration at the window's 540 × 960.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed partial class RandomPoseLocationVisitTests(ITestOutputHelper output) : IDisposable
{
    private const int Poses = 30;

    // The goal is 99 % within 10 cm and 1°: these 30 poses are all located so (0.7 px median registration). The floor
    // leaves one pose of slack for a frame the window draws a moment early or late; a wrong answer is never accepted:
    // no success is more than 25 cm off.
    private const int MinWithin = Poses - 1;
    private const double WrongAnswerCentimetres = 25;
    private const double MedianRegistrationGoalPixels = 2;

    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void Random_street_poses_are_located_and_automatic_relocation_takes_the_walking_drift_away()
    {
        Assert.True(File.Exists(PreparedLocalizationMap.Ensure()));
        var script = Path.Combine(_root, "visit.json");
        File.WriteAllText(script, """
            {
              "name": "drift-then-random-poses",
              "start": { "x": 0, "y": 4, "z": 1.5, "heading": 0 },
              "steps": [
                { "action": "wait", "seconds": 0.5 },
                { "action": "tap", "path": "HostMainScreen/ARBarrageEntry" },
                { "action": "wait", "seconds": 6 },
                { "action": "walk", "to": { "x": 0, "y": 22 }, "speed": 1.4 },
                { "action": "wait", "seconds": 30 },
                { "action": "press", "key": "R" },
                { "action": "wait", "seconds": 0.2 },
                { "action": "screenshot", "path": "shots/after-walk.png" }
              ]
            }
            """);
        var report = Path.Combine(_root, "report.jsonl");
        var environment = AppProcess.WithPermissionsGranted(AppProcess.FreshEnvironment(_root, AppProcess.FreePort()));
        // Four times the default drift: 18 m of walking at a visitor's pace leave the AR camera well beyond 10 cm off,
        // short of the 20 m that start a re-location; standing still, the re-location 40 s after the first one puts it back.
        environment["COMMENTWALL_TRACKINGDRIFTFRACTION"] = "0.04";
        // The server answers FAIL when a request has used 110 ms of CPU; on a machine as loaded as a test run's that
        // turns views it locates into misses. Accuracy is what this test measures (latency is the benchmarks'), so
        // the server gets the time it needs.
        environment["COMMENTWALL_LOCATEBUDGETMILLISECONDS"] = "1000";
        var run = AppProcess.Run(["--visit", script, "--location-report", report, "--locate-random-poses", Poses.ToString(CultureInfo.InvariantCulture)],
            _root, environment, TimeSpan.FromMinutes(6));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");

        var figures = File.ReadAllLines(report).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var walk = figures.Where(f => f.GetProperty("random_pose").ValueKind == JsonValueKind.Null).ToList();
        var random = figures.Where(f => f.GetProperty("random_pose").ValueKind == JsonValueKind.Number).ToList();
        foreach (var f in figures)
            output.WriteLine(f.GetRawText());

        // The walk: the first location, then the automatic re-location; it took the drift away.
        Assert.Equal("SUCCESS", walk.First().GetProperty("status").GetString());
        var relocation = walk.Skip(1).First(f => f.GetProperty("status").GetString() == "SUCCESS");
        Assert.True(relocation.GetProperty("tracking_error_before_cm").GetDouble() > 10, "the walk left no drift to take away: " + relocation.GetRawText());
        Assert.InRange(relocation.GetProperty("tracking_error_cm").GetDouble(), 0, 10);
        var overlay = OverlayLine().Match(run.Output);
        Assert.True(overlay.Success, "no overlay line after the walk:\n" + run.Output);
        var trackingAfter = double.Parse(overlay.Groups["cm"].Value, CultureInfo.InvariantCulture);
        output.WriteLine($"after the walk: {overlay.Value}");
        Assert.InRange(trackingAfter, 0, 10);
        var shot = Screenshot.Load(Path.Combine(_root, "shots", "after-walk.png"));
        Assert.True(shot.LuminanceSpread(0.1, 0.14, 0.9, 0.19) > 40, "no overlay text over the sky");

        // The random poses: one answer each, from the window's frames.
        Assert.Equal(Enumerable.Range(1, Poses), random.Select(f => f.GetProperty("random_pose").GetInt32()));
        var successes = random.Where(f => f.GetProperty("status").GetString() == "SUCCESS").ToList();
        var within = successes.Count(f => f.GetProperty("position_error_cm").GetDouble() < 10 && f.GetProperty("rotation_error_degrees").GetDouble() < 1);
        var registration = successes.Select(f => f.GetProperty("registration_error_px").GetDouble()).Order().ToList();
        var median = registration.Count == 0 ? double.NaN : registration[registration.Count / 2];
        output.WriteLine(FormattableString.Invariant($"within 10 cm and 1°: {within}/{Poses} ({100.0 * within / Poses:0.0} %), median registration {median:0.00} px"));
        Assert.Contains("Random-pose measurement: ", run.Output);
        Assert.DoesNotContain(successes, f => f.GetProperty("position_error_cm").GetDouble() > WrongAnswerCentimetres);
        Assert.True(within >= MinWithin, $"{within}/{Poses} within 10 cm and 1°");
        Assert.True(median <= MedianRegistrationGoalPixels, $"median registration {median:0.00} px");
    }

    [GeneratedRegex(@"Registration overlay: registration [0-9.]+ px, tracking error (?<cm>[0-9.]+) cm")]
    private static partial Regex OverlayLine();
}
