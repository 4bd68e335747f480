using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The App as a visitor meets it: started as its own process on a fresh data folder, the host's main screen in
/// front, the "AR 弹幕墙" entry tapped, the street seen through the phone camera.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class StreetVisitTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void Tapping_the_host_entry_opens_the_street_seen_through_the_phone()
    {
        var port = AppProcess.FreePort();
        var script = Path.Combine(_root, "visit.json");
        File.WriteAllText(script, """
            {
              "name": "open-the-street",
              "start": { "x": 0, "y": 4, "z": 1.5, "heading": 0 },
              "steps": [
                { "action": "wait", "seconds": 0.5 },
                { "action": "screenshot", "path": "shots/host.png" },
                { "action": "tap", "path": "HostMainScreen/ARBarrageEntry" },
                { "action": "wait", "seconds": 1 },
                { "action": "screenshot", "path": "shots/street.png" },
                { "action": "quit" }
              ]
            }
            """);
        var environment = AppProcess.FreshEnvironment(_root, port);
        // The visitor granted the module's permissions before: no question covers the street.
        environment["COMMENTWALL_PERMISSIONS"] = AppProcess.AllPermissionsGranted;

        var run = AppProcess.Run(["--visit", script], _root, environment, TimeSpan.FromMinutes(5));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Contains($"Site services listening on http://127.0.0.1:{port}/", run.Output);

        // First start: the credentials were generated for this user only, and none of them reached the output.
        var credentials = Path.Combine(_root, "data", "commentwall", "credentials.json");
        Assert.True(File.Exists(credentials), run.Output);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(credentials));
        using (var document = JsonDocument.Parse(File.ReadAllText(credentials)))
        {
            var values = document.RootElement.EnumerateObject().Select(p => p.Value.GetString()!).ToList();
            Assert.Equal(8, values.Count);
            Assert.All(values, value => Assert.DoesNotContain(value, run.Output));
        }

        var host = Screenshot.Load(Path.Combine(_root, "shots", "host.png"));
        var street = Screenshot.Load(Path.Combine(_root, "shots", "street.png"));
        Assert.False(LooksLikeTheStreet(host, out var hostWhy), "the host's main screen passed for the street: " + hostWhy);
        Assert.True(LooksLikeTheStreet(street, out var streetWhy), streetWhy + "\n" + run.Output);
    }

    /// <summary>Sky at the top in the middle (blue, bright), textured facades down both sides.</summary>
    private static bool LooksLikeTheStreet(Screenshot shot, out string measures)
    {
        var sky = shot.MeanColour(0.4, 0.0, 0.6, 0.06);
        var left = shot.LuminanceSpread(0.0, 0.2, 0.25, 0.5);
        var right = shot.LuminanceSpread(0.75, 0.2, 1.0, 0.5);
        measures = $"sky ({sky.R:0}, {sky.G:0}, {sky.B:0}), facade luminance spread left {left:0.0}, right {right:0.0}";
        var skyAtTop = sky.B > 150 && sky.B > sky.R + 30;
        return skyAtTop && left > 25 && right > 25;
    }

}
