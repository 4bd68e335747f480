namespace EndToEnd.Tests;

/// <summary>The scrolling comment layer's demo over the street: opened by the command line or by a visit step, its comments cross the window.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class DanmakuDemoTests : IDisposable
{
    // The rows of the demo's anchors (from 60 % of the half height above the view's centre line to 45 % below it, with their plates) and the road beneath them.
    private static readonly (double, double, double, double) LayerRegion = (0, 0.15, 1, 0.8);
    private static readonly (double, double, double, double) RoadRegion = (0, 0.82, 1, 1);

    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-danmaku-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayTheory]
    [InlineData("visit step", false)]
    [InlineData("command line", true)]
    public void Comments_cross_the_street_between_two_screenshots(string openedBy, bool byOption)
    {
        var openStep = byOption ? "" : """{ "action": "danmaku-demo" },""";
        var script = Path.Combine(_root, "visit.json");
        File.WriteAllText(script, $$"""
            {
              "name": "danmaku-demo",
              "start": { "x": 0, "y": 4, "z": 1.5, "heading": 0 },
              "steps": [
                { "action": "wait", "seconds": 0.3 },
                {{openStep}}
                { "action": "wait", "seconds": 4 },
                { "action": "screenshot", "path": "shots/first.png" },
                { "action": "wait", "seconds": 0.8 },
                { "action": "screenshot", "path": "shots/second.png" },
                { "action": "quit" }
              ]
            }
            """);
        string[] arguments = byOption ? ["--danmaku-demo", "--visit", script] : ["--visit", script];

        var run = AppProcess.Run(arguments, _root, AppProcess.FreshEnvironment(_root, AppProcess.FreePort()), TimeSpan.FromMinutes(3));

        Assert.True(run.ExitCode == 0, $"{openedBy}: exit code {run.ExitCode}; output:\n{run.Output}");
        var first = Screenshot.Load(Path.Combine(_root, "shots", "first.png"));
        var second = Screenshot.Load(Path.Combine(_root, "shots", "second.png"));
        // The street is shown, not the host's main screen: sky in the top middle.
        var sky = first.MeanColour(0.45, 0.0, 0.55, 0.08);
        Assert.True(sky.B > 150 && sky.B > sky.R + 30, $"{openedBy}: sky {sky}");
        Assert.True(first.DiffersFrom(second, LayerRegion, out var moved), $"{openedBy}: the comment rows did not change: {moved}");
        // The phone stands still: only the comments move.
        Assert.False(first.DiffersFrom(second, RoadRegion, out var road), $"{openedBy}: the road changed too: {road}");
    }
}
