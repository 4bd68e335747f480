using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The comment wall in the window, through the App's own visit script src/App/Visits/comment-wall.json: located at
/// the street's south end, the visitor walks up to the teahouse wall, whose comments fly along its rows; posts
/// "你好，老街" in blue with the slide-up gesture (a mouse drag), and it joins the rows with its particle mark; a refused text brings the non-compliant panel;
/// comments switched off leave the wall still and switched on fly again; turned away, the arrow points at the wall.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class CommentWallVisitTests : IDisposable
{
    private const string Posted = "你好，老街";

    /// <summary>Where the rows cross the screen while the visitor faces the wall (below the top buttons, above the comment bar).</summary>
    private static readonly (double, double, double, double) Rows = (0.0, 0.16, 1.0, 0.62);

    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void Posting_refusal_switching_and_the_arrow_show_in_the_window()
    {
        // The run's cache holds the localization map (built here once, about a minute, when missing).
        Assert.True(File.Exists(PreparedLocalizationMap.Ensure()));
        var report = Path.Combine(_root, "wall.jsonl");
        var environment = AppProcess.WithPermissionsGranted(AppProcess.FreshEnvironment(_root, AppProcess.FreePort()));
        environment["COMMENTWALL_HOSTUSERID"] = "visitor-7";
        var run = AppProcess.Run(["--visit", VisitScript("comment-wall.json"), "--wall-report", report], _root, environment, TimeSpan.FromMinutes(6));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");

        // Comments fly along the rows in front of the wall.
        var comments = File.ReadAllLines(report).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == "comment").ToList();
        Assert.True(comments.Count(c => !c.GetProperty("own").GetBoolean()) >= 3, "fewer than three feed comments entered the rows:\n" + run.Output);
        Assert.True(Shot("01-rows").DiffersFrom(Shot("02-rows-later"), Rows, out var flying), "nothing moves on the wall: " + flying);

        // The posted comment: accepted, on a row in blue with its particle mark, and blue on the screen.
        Assert.Contains("OnSendDanMuCommentResponse status 200", run.Output);
        var own = Assert.Single(comments, c => c.GetProperty("own").GetBoolean());
        Assert.Equal(Posted, own.GetProperty("text").GetString());
        Assert.Equal("BLUE", own.GetProperty("color").GetString());
        var blue = Shot("04-posted").ShareOf(Rows.Item1, Rows.Item2, Rows.Item3, Rows.Item4, (r, g, b) => b > 160 && g > 90 && r < 60 && b > g + 30);
        Assert.True(blue > 0.003, $"no blue comment on the wall: {blue:P2} of the rows' pixels are comment blue");

        // The refused text: the server's 422 shows the panel (white card, dark text), and it never reaches the wall.
        Assert.Contains("OnSendDanMuCommentResponse refused or failed: HTTP/1.1 422", run.Output);
        Assert.DoesNotContain(comments, c => c.GetProperty("text").GetString() == "去死吧");
        var refused = Shot("05-refused");
        var card = refused.MeanColour(0.12, 0.405, 0.88, 0.44);
        Assert.True(card.R > 235 && card.G > 235 && card.B > 235, $"no non-compliant panel: {card}");
        Assert.True(refused.DarkestLuminance(0.2, 0.45, 0.8, 0.49) < 80, "the non-compliant panel's text is not drawn");

        // Comments off: the wall stands still; on again: they fly.
        Assert.False(Shot("06-off").DiffersFrom(Shot("07-off-later"), Rows, out var still), "comments still move while switched off: " + still);
        Assert.True(Shot("08-on-again").DiffersFrom(Shot("09-on-again-later"), Rows, out var again), "nothing moves after switching comments on again: " + again);

        // Facing up the street the wall is to the left, facing down it to the right; facing it, no arrow.
        static bool Orange(byte r, byte g, byte b) => r > 220 && g is > 110 and < 200 && b < 90;
        var left = Shot("10-arrow-left");
        var right = Shot("11-arrow-right");
        var facing = Shot("12-no-arrow");
        Assert.True(left.ShareOf(0.02, 0.475, 0.14, 0.525, Orange) > 0.02, "no left arrow toward the wall");
        Assert.True(left.ShareOf(0.86, 0.475, 0.98, 0.525, Orange) < 0.01, "a right arrow while the wall is to the left");
        Assert.True(right.ShareOf(0.86, 0.475, 0.98, 0.525, Orange) > 0.02, "no right arrow toward the wall");
        Assert.True(right.ShareOf(0.02, 0.475, 0.14, 0.525, Orange) < 0.01, "a left arrow while the wall is to the right");
        Assert.True(facing.ShareOf(0.02, 0.475, 0.14, 0.525, Orange) < 0.01 && facing.ShareOf(0.86, 0.475, 0.98, 0.525, Orange) < 0.01,
            "an arrow while the wall is on screen");
    }

    private Screenshot Shot(string name) => Screenshot.Load(Path.Combine(_root, "shots", $"comment-wall-{name}.png"));

    private static string VisitScript(string name)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "CommentWall.slnx")))
            folder = folder.Parent;
        Assert.NotNull(folder);
        return Path.Combine(folder.FullName, "src", "App", "Visits", name);
    }
}
