/*
 * Drives the App from the host's main screen into the module and judges the outcome from
 * screenshots and console output. Each test supplies a phone model and the middle steps of a
 * visit; Visit wraps them in a common beginning and a final quit, runs the App and checks its exit
 * code. The tests then load the shots from the same temporary folder and compare colours in fixed
 * areas, given as fractions of the window.
 */
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>
/// The comment-wall module coming up in the window for each AR back-end: the host's entry, the permission dialog,
/// the scan view over the live street camera, and leaving back to the host's main screen; a refusal shows the
/// permission panel.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class ModuleStartUpVisitTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the tests can reuse the names visit.json and
    /// shots without meeting each other's files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void On_the_platform_framework_allowing_shows_the_scan_view_and_leaving_returns_to_the_host() =>
        AllowAndLeave("Pixel 7", "ARCORE");

    [DisplayFact]
    public void On_the_vendor_engine_allowing_shows_the_scan_view_and_leaving_returns_to_the_host() =>
        AllowAndLeave("HUAWEI P40", "HUAWEI");

    /// <summary>
    /// The steps are the same for both phones; only the model passed in and the back-end name
    /// expected in the output differ.
    /// </summary>
    private void AllowAndLeave(string model, string backEnd)
    {
        // The permission questions come one after another, so each Allow is followed by a pause
        // before the next tap. The scan view is shot before CloseBtn is tapped, the host's screen
        // after it.
        var run = Visit(model, """
            { "action": "tap", "path": "PermissionDialog/Box/Allow" },
            { "action": "wait", "seconds": 0.5 },
            { "action": "tap", "path": "PermissionDialog/Box/Allow" },
            { "action": "wait", "seconds": 0.5 },
            { "action": "tap", "path": "PermissionDialog/Box/Allow" },
            { "action": "wait", "seconds": 2 },
            { "action": "screenshot", "path": "shots/scan.png" },
            { "action": "tap", "path": "CloseBtn" },
            { "action": "wait", "seconds": 0.5 },
            { "action": "screenshot", "path": "shots/host.png" },
            """);

        // The closing bracket before the name and the line break after it tie the match to the end
        // of an output line, so a mention of the back-end in the middle of a line does not count.
        Assert.Contains("] " + backEnd + Environment.NewLine, run.Output);
        Assert.Contains("OnCheckPermission camera=True gps=True", run.Output);
        var scan = Screenshot.Load(Path.Combine(_root, "shots", "scan.png"));
        var sky = scan.MeanColour(0.4, 0.0, 0.6, 0.06);
        Assert.True(sky.B > 150 && sky.B > sky.R + 30, $"no sky above the scan view: {sky}");
        Assert.True(scan.LuminanceSpread(0.0, 0.3, 0.1, 0.5) > 25, "no facade beside the scan view");
        // This strip is only 0.4 % of the window's height, so it fits inside the thin corner mark;
        // a change to the scan frame's layout means measuring it again.
        var mark = scan.MeanColour(0.14, 0.251, 0.22, 0.255);
        Assert.True(mark.R > 220 && mark.G > 220 && mark.B > 220, $"no white corner mark of the scan frame: {mark}");

        var host = Screenshot.Load(Path.Combine(_root, "shots", "host.png"));
        var entry = host.MeanColour(0.2, 0.495, 0.8, 0.515);
        Assert.True(entry.B > 200 && entry.R < 90, $"the host's main screen is not in front: {entry}");
        Assert.True(host.DiffersFrom(scan, out var difference), difference);
    }

    [DisplayFact]
    public void Refusing_the_camera_shows_the_permission_panel()
    {
        // The returned run is not needed here: Visit has already checked the exit code, and the
        // panel is judged from the screenshot alone.
        Visit("HUAWEI P40", """
            { "action": "tap", "path": "PermissionDialog/Box/Deny" },
            { "action": "wait", "seconds": 0.5 },
            { "action": "tap", "path": "PermissionDialog/Box/Allow" },
            { "action": "wait", "seconds": 1 },
            { "action": "screenshot", "path": "shots/refused.png" },
            """);

        var refused = Screenshot.Load(Path.Combine(_root, "shots", "refused.png"));
        var panel = refused.MeanColour(0.15, 0.5, 0.25, 0.52);
        Assert.True(panel.R > 230 && panel.G > 230 && panel.B > 230, $"no permission panel: {panel}");
        Assert.True(refused.DarkestLuminance(0.2, 0.42, 0.8, 0.48) < 80, "the panel's title is not drawn");
    }

    /// <summary>
    /// The steps are pasted into a JSON array ahead of the quit step, so they must end with a
    /// comma.
    /// </summary>
    private AppProcess Visit(string model, string steps)
    {
        var script = Path.Combine(_root, "visit.json");
        File.WriteAllText(script, $$"""
            {
              "name": "module-start-up",
              "start": { "x": 0, "y": 4, "z": 1.5, "heading": 0 },
              "steps": [
                { "action": "wait", "seconds": 0.5 },
                { "action": "tap", "path": "HostMainScreen/ARBarrageEntry" },
                { "action": "wait", "seconds": 0.5 },
                {{steps}}
                { "action": "quit" }
              ]
            }
            """);
        var environment = AppProcess.FreshEnvironment(_root, AppProcess.FreePort());
        environment["COMMENTWALL_HOSTUSERID"] = "visitor-42";
        // These visits are about start-up: the localization address takes the request and never answers, so the scan
        // view stays until the visit leaves, neither giving way to the main view at a moment of the map's choosing nor
        // covered by the network-failure panel a refused connection brings.
        using var silentLocalization = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, and the number can be read only once the
        // listener has started. The listener stays open until the method returns, which is after
        // the App has exited.
        silentLocalization.Start();
        var silentPort = ((IPEndPoint)silentLocalization.LocalEndpoint).Port;
        environment["COMMENTWALL_LOCATEBASEURL"] = $"http://127.0.0.1:{silentPort}/api/visual-localization/v1/locate";
        // With "choose" the phone model decides the back-end: "Pixel 7" is expected to give ARCORE
        // and "HUAWEI P40" HUAWEI.
        var run = AppProcess.Run(["--visit", script, "--phone-model", model, "--ar-backend", "choose"], _root, environment, TimeSpan.FromMinutes(5));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        return run;
    }
}
