
namespace EndToEnd.Tests;

/// <summary>
/// Signing in as a visitor does it: on a fresh data folder, "登录" on the host's main screen, an id typed into the
/// field, "确定"; the module's bridge object receives the id and the main screen names the signed-in user.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class LoginVisitTests : IDisposable
{
    private const string UserId = "visitor-42";

    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-login-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void Signing_in_on_the_host_hands_the_id_to_the_module_and_the_main_screen_shows_it()
    {
        var script = Path.Combine(_root, "visit.json");
        File.WriteAllText(script, $$"""
            {
              "name": "sign-in",
              "start": { "x": 0, "y": 4, "z": 1.5, "heading": 0 },
              "steps": [
                { "action": "wait", "seconds": 0.5 },
                { "action": "screenshot", "path": "shots/main-before.png" },
                { "action": "tap", "path": "HostMainScreen/Login" },
                { "action": "screenshot", "path": "shots/login-empty.png" },
                { "action": "tap", "path": "HostLoginScreen/UserId" },
                { "action": "type", "text": "{{UserId}}" },
                { "action": "screenshot", "path": "shots/login-typed.png" },
                { "action": "tap", "path": "HostLoginScreen/Confirm" },
                { "action": "screenshot", "path": "shots/main-after.png" },
                { "action": "tap", "path": "HostMainScreen/ARBarrageEntry" },
                { "action": "quit" }
              ]
            }
            """);
        var environment = AppProcess.FreshEnvironment(_root, AppProcess.FreePort());

        var run = AppProcess.Run(["--visit", script], _root, environment, TimeSpan.FromMinutes(5));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Contains($"Host message BrelHevin_SetUserID: signed in as '{UserId}'", run.Output);
        Assert.Contains("Visit 'sign-in' completed", run.Output);

        var shots = Path.Combine(_root, "shots");
        var before = Screenshot.Load(Path.Combine(shots, "main-before.png"));
        var empty = Screenshot.Load(Path.Combine(shots, "login-empty.png"));
        var typed = Screenshot.Load(Path.Combine(shots, "login-typed.png"));
        var after = Screenshot.Load(Path.Combine(shots, "main-after.png"));

        // The login screen is not the main screen: the top of the main screen's blue entry button is backdrop there,
        // between the field and "确定".
        Assert.True(IsAccentBlue(before.MeanColour(0.2, 0.495, 0.8, 0.515)), "no entry button on the main screen");
        Assert.False(IsAccentBlue(empty.MeanColour(0.2, 0.495, 0.8, 0.515)), "the login screen still shows the entry button");
        Assert.True(before.DiffersFrom(empty, out var loginDifference), loginDifference);

        // The field, left part: the grey placeholder, then the typed id in ink (and the caret) instead.
        var field = (0.12, 0.36, 0.5, 0.41);
        Assert.True(typed.DiffersFrom(empty, field, out var fieldDifference), "typing changed nothing in the field: " + fieldDifference);
        Assert.True(typed.DarkestLuminance(field.Item1, field.Item2, field.Item3, field.Item4) < 80, "the typed id is not drawn in ink");
        Assert.True(empty.DarkestLuminance(field.Item1, field.Item2, field.Item3, field.Item4) > 100, "the placeholder is not the light grey hint");

        // The user line under the title: "未登录" before, the signed-in id after.
        var userLine = (0.2, 0.3, 0.8, 0.36);
        Assert.True(after.DiffersFrom(before, userLine, out var userDifference), "the main screen's user line did not change: " + userDifference);
    }

    private static bool IsAccentBlue((double R, double G, double B) colour) => colour.B > 200 && colour.R < 90;

}
