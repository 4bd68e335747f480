using System.Globalization;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// Two visitors of the street, each with an App of their own (different users, standing at different spots) and
/// one standalone site server between them: both are located and see the teahouse wall at the same place of the
/// street, and the comment one posts is fetched by the other's next feed refresh and flies along the other's wall.
/// What each App shows comes from its wall report (the placed wall as seen through the located AR camera, every
/// comment entering a row) and its log.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class TwoVisitorsTests : IDisposable
{
    private const string Posted = "你好，老街";
    private const string LogTime = "yyyy-MM-dd HH:mm:ss.fff";
    private static readonly double[] TeahouseWall = [-4.8, 30, 0];

    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void A_comment_posted_by_one_visitor_flies_on_the_other_visitors_wall_after_one_feed_refresh()
    {
        using var server = StandaloneSiteServer.Start(Path.Combine(_root, "server"));

        // B watches the wall from the pavement across the street until the test has seen what it waits for.
        var watcherReport = Path.Combine(_root, "b", "wall.jsonl");
        using var watcher = StartApp(server, "b", "visitor-b", watcherReport, """
            "start": { "x": -1.0, "y": 13, "z": 1.5, "heading": 0 },
            "steps": [
              { "action": "look", "at": "wall-hevin-01" },
              { "action": "wait", "seconds": 0.5 },
              { "action": "tap", "path": "HostMainScreen/ARBarrageEntry" },
              { "action": "waitFor", "path": "DanmuWall", "seconds": 120 },
              { "action": "wait", "seconds": 180 },
              { "action": "quit" }
            ]
            """);
        watcher.WaitForOutput("Wall report: wall ", TimeSpan.FromMinutes(3));

        // A, two metres away, posts in blue once located, and stays long enough for its own comment to fly into view
        // on a loaded machine (2 s was too short once in CI).
        var posterReport = Path.Combine(_root, "a", "wall.jsonl");
        var poster = RunApp(server, "a", "visitor-a", posterReport, $$"""
            "start": { "x": 1.0, "y": 14, "z": 1.5, "heading": 0 },
            "steps": [
              { "action": "look", "at": "wall-hevin-01" },
              { "action": "wait", "seconds": 0.5 },
              { "action": "tap", "path": "HostMainScreen/ARBarrageEntry" },
              { "action": "waitFor", "path": "DanmuWall", "seconds": 120 },
              { "action": "wait", "seconds": 1 },
              { "action": "tap", "path": "UI_Root/ui_view_danmuview/MainView/CommentBar/SwitchSceneMsgBtn" },
              { "action": "wait", "seconds": 0.3 },
              { "action": "type", "text": "{{Posted}}" },
              { "action": "tap", "path": "UI_Root/ui_view_danmuview/SendView/ColorList/BLUE" },
              { "action": "tap", "path": "UI_Root/ui_view_danmuview/SendView/SendMsgBtn" },
              { "action": "wait", "seconds": 4 },
              { "action": "quit" }
            ]
            """);
        Assert.True(poster.ExitCode == 0, $"exit code {poster.ExitCode}; output:\n{poster.Output}");
        var accepted = TimeOf(poster.Output, "OnSendDanMuCommentResponse status 200");
        Assert.Contains("userId=visitor-a", poster.Output);

        watcher.WaitForOutput($"Wall report: comment \"{Posted}\"", TimeSpan.FromSeconds(90));
        watcher.Signal(RunningProcess.SigTerm);
        Assert.Equal(0, watcher.WaitForExit(TimeSpan.FromSeconds(30)));
        var watcherOutput = watcher.Output;

        // A sees its own comment with the particle mark; B sees it as anyone's comment, in the colour A chose.
        // A's own wall may also play the comment again from its feed once a refresh brings it back: that copy is
        // a feed comment like any other, without the mark.
        var onA = Entries(posterReport).Where(e => e.Event == "comment" && e.Text == Posted).ToList();
        var own = Assert.Single(onA, e => e.Own);
        Assert.Equal("BLUE", own.Color);
        Assert.All(onA, e => Assert.Equal("BLUE", e.Color));
        var seen = Entries(watcherReport).First(e => e.Event == "comment" && e.Text == Posted);
        Assert.False(seen.Own, "B's wall marks A's comment as B's own");
        Assert.Equal("BLUE", seen.Color);

        // B was already playing the wall's feed when A posted; the first refresh B asked for after the post brought
        // the comment (its answer came before B asked again), and it entered one of B's rows as the next comment
        // played (a tick every 2 s, a random delay of up to 2 s, room on the row).
        var lines = Lines(watcherOutput).ToList();
        Assert.Contains(lines, l => l.At < accepted && IsFeedAnswer(l.Text) && !HoldsPosted(l.Text));
        var refreshes = lines.Select((l, i) => (l.At, Index: i)).Where(l => l.At > accepted && IsFeedRequest(lines[l.Index].Text)).ToList();
        Assert.True(refreshes.Count >= 2, "B did not ask for the feed twice after A's comment was accepted:\n" + watcherOutput);
        var first = lines.FindIndex(l => IsFeedAnswer(l.Text) && HoldsPosted(l.Text));
        Assert.True(first > refreshes[0].Index && first < refreshes[1].Index,
            $"the first feed answer holding the comment is not the answer to the first refresh after it was posted ({accepted:HH:mm:ss.fff}):\n{watcherOutput}");
        var entered = TimeOf(watcherOutput, $"Wall report: comment \"{Posted}\"");
        Assert.InRange((entered - accepted).TotalSeconds, 0, 20);

        // The same wall at the same place of the street for both, each seen through its own located camera.
        var wallA = Entries(posterReport).First(e => e.Event == "wall");
        var wallB = Entries(watcherReport).First(e => e.Event == "wall");
        Assert.Equal("wall-hevin-01", wallA.PoiId);
        Assert.Equal("wall-hevin-01", wallB.PoiId);
        Assert.InRange(Distance(wallA.SeenSitePosition!, TeahouseWall), 0, 0.25);
        Assert.InRange(Distance(wallB.SeenSitePosition!, TeahouseWall), 0, 0.25);
        Assert.InRange(Distance(wallA.SeenSitePosition!, wallB.SeenSitePosition!), 0, 0.25);
    }

    private RunningProcess StartApp(StandaloneSiteServer server, string name, string user, string report, string visit)
    {
        var (arguments, folder, environment) = Prepare(server, name, user, report, visit);
        return RunningProcess.Start(AppProcess.ExecutablePath, arguments, folder, environment.ToDictionary(p => p.Key, p => (string?)p.Value));
    }

    private AppProcess RunApp(StandaloneSiteServer server, string name, string user, string report, string visit)
    {
        var (arguments, folder, environment) = Prepare(server, name, user, report, visit);
        return AppProcess.Run(arguments, folder, environment, TimeSpan.FromMinutes(5));
    }

    private (string[] Arguments, string Folder, Dictionary<string, string> Environment) Prepare(
        StandaloneSiteServer server, string name, string user, string report, string visit)
    {
        var folder = Path.Combine(_root, name);
        var environment = server.PointAppAtIt(AppProcess.WithPermissionsGranted(AppProcess.FreshEnvironment(folder, AppProcess.FreePort())));
        environment["COMMENTWALL_HOSTUSERID"] = user;
        var script = Path.Combine(folder, "visit.json");
        File.WriteAllText(script, $$"""{ "name": "visitor-{{name}}", {{visit}} }""");
        return (["--visit", script, "--wall-report", report], folder, environment);
    }

    private static List<Entry> Entries(string report) =>
        File.ReadAllLines(report).Where(l => l.Length > 0).Select(l => JsonSerializer.Deserialize<Entry>(l, Entry.Json)!).ToList();

    private static bool IsFeedRequest(string line) => line.Contains("[INFO] GetDanMuCommentsFromNet poiId ", StringComparison.Ordinal);

    private static bool IsFeedAnswer(string line) => line.Contains("[INFO] Json:{\"data\":", StringComparison.Ordinal);

    private static bool HoldsPosted(string line) => line.Contains($"\"comment\":\"{Posted}\"", StringComparison.Ordinal);

    private static DateTime TimeOf(string output, string text) =>
        Lines(output).FirstOrDefault(l => l.Text.Contains(text, StringComparison.Ordinal)) is { Text: not null } line
            ? line.At
            : throw new Xunit.Sdk.XunitException($"no log line with '{text}':\n{output}");

    private static IEnumerable<(DateTime At, string Text)> Lines(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (line.Length > LogTime.Length && DateTime.TryParseExact(line[..LogTime.Length], LogTime, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                yield return (at, line);
        }
    }

    private static double Distance(double[] a, double[] b) =>
        Math.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Sum());

    private sealed record Entry
    {
        public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

        public string Event { get; init; } = "";
        public string? PoiId { get; init; }
        public string? Text { get; init; }
        public string? Color { get; init; }
        public bool Own { get; init; }
        public double[]? SeenSitePosition { get; init; }
    }
}
