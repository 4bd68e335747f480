/*
 * Checks the text a visitor relies on against the program itself: the shipped visit scripts, the
 * README and the help text. The script and README tests load real files below the folder that
 * RepositoryRoot finds, so they need a source checkout above the test binaries, while the help
 * test reads AppOptions and ExitCodes directly. Changing a shipped script, a README phrase or a
 * help line can therefore fail a test here although no program logic changed.
 */
using System.Text.RegularExpressions;
using App.Startup;
using Device.Visit;

namespace EndToEnd.Tests;

/// <summary>What the README, --help and the shipped visit scripts say matches what the program does.</summary>
public sealed partial class ProgramDescriptionTests
{
    private const string EntryPath = "HostMainScreen/ARBarrageEntry";
    private const string AllowPath = "PermissionDialog/Box/Allow";

    [Fact]
    public void Every_shipped_visit_opens_the_module_and_allows_its_permissions_before_it_moves_the_phone()
    {
        var scripts = Directory.GetFiles(Path.Combine(RepositoryRoot(), "src", "Device", "Visit", "Samples"), "*.json")
            .Append(Path.Combine(RepositoryRoot(), "src", "App", "Visits", "open-and-walk.json"))
            .Append(Path.Combine(RepositoryRoot(), "src", "App", "Visits", "comment-wall.json"))
            .ToList();
        // Two paths are appended by hand, so a count of three proves that the Samples folder gave
        // at least one script; without this an empty folder would pass unnoticed.
        Assert.True(scripts.Count >= 3, string.Join(", ", scripts));
        foreach (var path in scripts)
        {
            var steps = VisitScript.Load(path).Steps;
            var first = steps.First(s => s is not WaitStep);
            Assert.True(first is TapStep { Path: EntryPath }, $"{Path.GetFileName(path)} starts with {first} instead of tapping {EntryPath}");
            // The module asks for the camera and the location before it shows the street; a fresh install asks, a
            // later run may not, so the answers are taps that are skipped when no question is shown.
            var beforeMoving = steps.TakeWhile(s => s is WaitStep or TapStep).ToList();
            // TakeWhile stopped at the first step that is neither a wait nor a tap, so an Allow
            // tap placed after a walk does not count. Two are required, one each for camera and
            // location.
            Assert.True(beforeMoving.Count(s => s is TapStep { Path: AllowPath, IfShown: true }) >= 2,
                $"{Path.GetFileName(path)} does not allow the module's permission questions before it moves the phone");
        }
    }

    [Fact]
    public void The_readme_counts_the_screenshots_the_visit_takes()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var visit = VisitScript.Load(Path.Combine(RepositoryRoot(), "src", "App", "Visits", "open-and-walk.json"));
        var steps = visit.Steps.ToList();
        var shots = steps.OfType<ScreenshotStep>().ToList();

        Assert.Equal(6, shots.Count);
        Assert.Contains("taking five screenshots", readme);
        Assert.Contains("takes a sixth", readme);
        var back = steps.FindIndex(t => t is TapStep { Path: "CloseBtn" });
        // Six shots in all and five before the CloseBtn tap leave one after it, the README's
        // sixth. Without that tap FindIndex gives -1, the count is 0 and the test fails.
        Assert.Equal(5, shots.Count(s => steps.IndexOf(s) < back));
    }

    [Fact]
    public void Help_describes_screenshots_keys_and_exit_codes_as_the_program_has_them()
    {
        var help = AppOptions.HelpText();

        // --screenshot works without a frame limit (the App takes it after --frames).
        Assert.DoesNotContain("(needs it)", help);
        Assert.NotNull(AppOptions.Parse(["--screenshot", "a.png"]).EarlyScreenshotPath);
        Assert.Matches(ScreenshotLine(), help);
        foreach (var key in new[] { "Ctrl+Q", "Escape", "F1" })
            Assert.Contains(key, help);
        // Multiline lets ^ match at each help line, so a code must stand indented at a line's
        // start with a description behind it; a number inside a sentence does not pass.
        foreach (var (code, _) in ExitCodes.All)
            Assert.Matches(new Regex($@"^\s+{code}\s+\S", RegexOptions.Multiline), help);
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        Assert.Contains("Ctrl+Q", readme);
        Assert.Contains("commentwall.log", readme);
    }

    [GeneratedRegex(@"--screenshot <path>\s+save the window as PNG: after the last frame of --quit-after-frames, else after --frames N")]
    private static partial Regex ScreenshotLine();

    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding the solution file; Parent is
    /// null above the root, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "CommentWall.slnx")))
                return folder.FullName;
        }
        throw new DirectoryNotFoundException("The repository root was not found above the test folder.");
    }
}
