using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The App driven through the X server as a user's mouse and keyboard drive it: presses and releases sent together
/// (shorter than a frame), keys for the overlay, the phone's back key in the module, and quit.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed partial class WindowInputTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-input-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void A_click_shorter_than_a_frame_opens_the_module_over_the_street_and_keys_show_the_overlay_close_it_and_quit()
    {
        var environment = AppProcess.FreshEnvironment(_root, AppProcess.FreePort()).ToDictionary(p => p.Key, p => (string?)p.Value);
        // Granted up front, so that the module goes straight on to its scan view over the street.
        environment["COMMENTWALL_PERMISSIONS"] = AppProcess.AllPermissionsGranted;
        using var app = RunningProcess.Start(AppProcess.ExecutablePath, [], _root, environment);
        app.WaitForOutput("First frame drawn", TimeSpan.FromMinutes(2));
        var opened = WindowOpened().Match(app.Output);
        Assert.True(opened.Success, app.Output);
        int Number(string group) => int.Parse(opened.Groups[group].Value, CultureInfo.InvariantCulture);
        var (left, top, width, height) = (Number("x"), Number("y"), Number("w"), Number("h"));
        using var input = new XTestInput();

        // "AR 弹幕墙" on the host's main screen: centred, a little below the middle.
        input.QuickClick(left + width / 2, top + (int)(height * 0.535));
        app.WaitForOutput("Host screen: Module", Bound);
        app.WaitForOutput("Street view opened", Bound);
        // Both permissions granted: the module shows its scan view.
        app.WaitForOutput("OnCheckPermission camera=True gps=True", Bound);

        input.QuickKeys("F1");
        app.WaitForOutput("Status overlay shown", Bound);
        // Escape is the phone's back key: it leaves the module as its "关闭" does.
        input.QuickKeys("Escape");
        app.WaitForOutput("Escape: closing the module", Bound);
        app.WaitForOutput("Street view closed", Bound);
        app.WaitForOutput("Host screen: Main", Bound, after: "Escape: closing the module");
        input.QuickKeys("Control_L", "q");
        var exitCode = app.WaitForExit(Bound);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{app.Output}");
        Assert.Contains("Ctrl+Q pressed: quitting", app.Output);
        Assert.Contains("Site services stopped", app.Output);
    }

    [DisplayFact]
    public void Escape_refuses_an_open_permission_question_and_then_closes_the_module()
    {
        var environment = AppProcess.FreshEnvironment(_root, AppProcess.FreePort()).ToDictionary(p => p.Key, p => (string?)p.Value);
        // Only the camera is asked for.
        environment["COMMENTWALL_PERMISSIONS"] = "camera:ask,location:grant,storage:grant";
        using var app = RunningProcess.Start(AppProcess.ExecutablePath, [], _root, environment);
        app.WaitForOutput("First frame drawn", TimeSpan.FromMinutes(2));
        var opened = WindowOpened().Match(app.Output);
        Assert.True(opened.Success, app.Output);
        int Number(string group) => int.Parse(opened.Groups[group].Value, CultureInfo.InvariantCulture);
        var (left, top, width, height) = (Number("x"), Number("y"), Number("w"), Number("h"));
        using var input = new XTestInput();

        input.QuickClick(left + width / 2, top + (int)(height * 0.535));
        app.WaitForOutput("Host screen: Module", Bound);
        // The question's white box, left of its text; neither the street nor the scan view is pure white there.
        WaitUntil(() => input.PixelAt(left + (int)(width * 0.1), top + height / 2) is { R: > 250, G: > 250, B: > 250 }, "the permission question", app);

        input.QuickKeys("Escape");
        app.WaitForOutput("Escape: the permission question refused", Bound);
        app.WaitForOutput("OnCheckPermission camera=False gps=True", Bound);
        Assert.DoesNotContain("Escape: closing the module", app.Output);

        input.QuickKeys("Escape");
        app.WaitForOutput("Escape: closing the module", Bound);
        app.WaitForOutput("Host screen: Main", Bound, after: "Escape: closing the module");
        input.QuickKeys("Control_L", "q");
        var exitCode = app.WaitForExit(Bound);
        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{app.Output}");
    }

    private static void WaitUntil(Func<bool> shown, string what, RunningProcess app)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!shown())
        {
            if (clock.Elapsed > Bound)
                Assert.Fail($"No {what} on the screen within {Bound.TotalSeconds} s. Output so far:\n{app.Output}");
            Thread.Sleep(50);
        }
    }

    [GeneratedRegex(@"Window of (?<w>\d+) × (?<h>\d+) opened at \((?<x>-?\d+), (?<y>-?\d+)\)")]
    private static partial Regex WindowOpened();
}
