using Device.Controls;
using Device.Visit;
using Engine;
using Site;

namespace App.Visits;

/// <summary>
/// Runs the visit script of <c>--visit</c> through the phone controller and remembers how it ended: a failed visit
/// quits the program with exit code 1; a completed one leaves the window to the visitor unless it quit.
/// </summary>
public sealed class VisitLauncher
{
    public const int FailedExitCode = 1;

    private VisitLauncher(VisitRunner runner) => Runner = runner;

    public VisitRunner Runner { get; }

    public int ExitCode => Runner.State == VisitState.Failed ? FailedExitCode : 0;

    /// <summary>
    /// Reads and checks the script (throws <see cref="VisitScriptException"/> or an I/O error naming the file) and starts it;
    /// <paramref name="appActions"/> are the App's own steps by action name.
    /// </summary>
    public static VisitLauncher Start(string path, PhoneController controller, SiteDefinition site, IScreenshotTaker screenshots,
        IReadOnlyDictionary<string, Action>? appActions = null)
    {
        var fullPath = Path.GetFullPath(path);
        if (!File.Exists(fullPath))
            throw new VisitScriptException($"{path}: no such visit script.");
        var script = VisitScriptParser.Parse(File.ReadAllText(fullPath), path, appActions);
        var runner = VisitRunner.Create(controller, site, screenshots);
        runner.Finished += finished =>
        {
            if (finished.State == VisitState.Failed)
                Application.Quit();
        };
        runner.Run(script);
        return new VisitLauncher(runner);
    }
}
