using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// Stopping the App from outside, as a user does: Ctrl+C or SIGTERM to the program, Ctrl+C in the terminal running
/// scripts/run.sh without a display. The services stop, the window closes and the exit code is 0.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class AppStopTests : IDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromMinutes(2);

    // Asked for within 2 s; the bound leaves room for a machine busy with other builds.
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(6);

    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-stop-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayTheory]
    [InlineData(RunningProcess.SigInt, "SIGINT")]
    [InlineData(RunningProcess.SigTerm, "SIGTERM")]
    public void A_stop_signal_closes_the_window_and_the_services_and_exits_with_0(int signal, string name)
    {
        var environment = AppProcess.FreshEnvironment(_root, AppProcess.FreePort()).ToDictionary(p => p.Key, p => (string?)p.Value);
        using var app = RunningProcess.Start(AppProcess.ExecutablePath, [], _root, environment);
        app.WaitForOutput("First frame drawn", StartBound);

        var clock = Stopwatch.StartNew();
        app.Signal(signal);
        var exitCode = app.WaitForExit(StopBound);

        Assert.True(exitCode == 0, $"exit code {exitCode} {clock.ElapsedMilliseconds} ms after {name}; output:\n{app.Output}");
        Assert.Contains($"{name} received: stopping", app.Output);
        Assert.Contains("Site services stopped", app.Output);
    }

    // The script brings its own virtual display. Ctrl+C in a terminal signals the whole foreground group; kill -TERM the script alone.
    [Theory]
    [InlineData(RunningProcess.SigInt, "SIGINT", true)]
    [InlineData(RunningProcess.SigTerm, "SIGTERM", false)]
    public void A_stop_under_the_run_scripts_virtual_display_reaches_the_app_first_and_leaves_nothing_behind(int signal, string name, bool toGroup)
    {
        var temporary = Directory.CreateDirectory(Path.Combine(_root, "tmp")).FullName;
        var environment = AppProcess.FreshEnvironment(_root, AppProcess.FreePort()).ToDictionary(p => p.Key, p => (string?)p.Value);
        environment["DISPLAY"] = null;
        environment["TMPDIR"] = temporary;
        environment["COMMENTWALL_PROGRAM"] = AppProcess.ExecutablePath;
        // A session of its own, so the whole group can be signalled as a terminal does on Ctrl+C.
        using var script = RunningProcess.Start("setsid", [RunScript()], _root, environment);
        script.WaitForOutput("First frame drawn", StartBound);
        var xServerFolders = Directory.GetDirectories(temporary, "commentwall-x.*");
        Assert.Single(xServerFolders);

        script.Signal(signal, toGroup);
        var exitCode = script.WaitForExit(StopBound);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{script.Output}");
        Assert.Contains($"{name} received: stopping", script.Output);
        Assert.Contains("Site services stopped", script.Output);
        Assert.DoesNotContain("X connection", script.Output);
        Assert.False(Directory.Exists(xServerFolders[0]), "the X server's temporary folder was left behind");
        Assert.Empty(Directory.GetDirectories(temporary, "commentwall-x.*"));
    }

    private static string RunScript()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var script = Path.Combine(folder.FullName, "scripts", "run.sh");
            if (File.Exists(script))
                return script;
        }
        throw new FileNotFoundException("scripts/run.sh was not found above the test folder.");
    }
}
