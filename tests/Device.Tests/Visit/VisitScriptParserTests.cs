/*
 * Checks how the JSON text of a visit script becomes a list of typed steps, and how mistakes in it
 * are reported. Parse works on text alone and numbers the steps from 1, Load takes the text from a
 * file, and CheckAgainst then compares a parsed script with a site. Mistakes in a script surface
 * as VisitScriptException, whose message begins with the source name and goes on to the step and
 * member at fault. The tests use broken scripts, one script with the built-in actions, the sample
 * files in the source tree, and actions that the program registers itself.
 */
using Device.Controls;
using Device.Visit;
using Engine.UI;
using Site;

namespace Device.Tests.Visit;

public class VisitScriptParserTests
{
    /// <summary>
    /// Wraps comma-separated step objects into a whole script, so that a row shows only the part
    /// that matters.
    /// </summary>
    private static string Steps(string steps) => $"{{ \"steps\": [ {steps} ] }}";

    /// <summary>
    /// Pairs of a script and a fragment its error must contain. Some rows settle less obvious
    /// rules: an unknown member is reported even when 'steps' is empty as well, a number in quotes
    /// is not converted, a null member counts as missing, and a misspelt optional member such as
    /// 'speeed' is an error and not silently ignored.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ not json", "visit.json: not valid JSON" },
        { "[1, 2]", "visit.json: the script must be a JSON object" },
        { "{ \"name\": \"x\" }", "visit.json: member 'steps' must be an array" },
        { "{ \"steps\": [] }", "visit.json: 'steps' is empty" },
        { "{ \"steps\": [], \"extra\": 1 }", "visit.json: unknown member 'extra'" },
        { Steps("{ \"action\": \"fly\" }"), "visit.json: step 1: unknown action 'fly'" },
        { Steps("{ \"seconds\": 1 }"), "visit.json: step 1: member 'action' is missing" },
        { Steps("{ \"action\": \"wait\", \"seconds\": 1 }, { \"action\": \"walk\" }"), "visit.json: step 2 (walk): member 'to' is missing." },
        { Steps("{ \"action\": \"walk\", \"to\": { \"x\": 1 } }"), "step 1 (walk): 'to.y' must be a number." },
        { Steps("{ \"action\": \"walk\", \"to\": { \"x\": 1, \"y\": 2, \"w\": 0 } }"), "step 1 (walk): 'to' has an unknown member 'w'" },
        { Steps("{ \"action\": \"walk\", \"to\": { \"x\": 1, \"y\": 2 }, \"speed\": -1 }"), "step 1 (walk): 'speed' must be a positive speed in metres per second, not -1." },
        { Steps("{ \"action\": \"walk\", \"to\": { \"x\": 1, \"y\": 2 }, \"speeed\": 2 }"), "step 1 (walk): unknown member 'speeed'." },
        { Steps("{ \"action\": \"look\", \"at\": 5 }"), "step 1 (look): 'at' must be a point" },
        { Steps("{ \"action\": \"look\", \"at\": { \"x\": 1, \"y\": 2 } }"), "step 1 (look): 'at.z' must be a number." },
        { Steps("{ \"action\": \"tilt\", \"degrees\": 120 }"), "step 1 (tilt): 'degrees' must be degrees within ±89" },
        { Steps("{ \"action\": \"tilt\", \"degrees\": \"35\" }"), "step 1 (tilt): 'degrees' must be degrees within ±89, not \"35\"." },
        { Steps("{ \"action\": \"wait\", \"seconds\": -0.5 }"), "step 1 (wait): 'seconds' must be zero or more seconds" },
        { Steps("{ \"action\": \"tap\" }"), "step 1 (tap): member 'path' is missing." },
        { Steps("{ \"action\": \"tap\", \"path\": \"A/B\", \"ifShown\": \"yes\" }"), "step 1 (tap): 'ifShown' must be true or false, not \"yes\"." },
        { Steps("{ \"action\": \"waitFor\", \"path\": \"DanmuWall\" }"), "step 1 (waitFor): member 'seconds' is missing." },
        { Steps("{ \"action\": \"drag\", \"path\": \"A/B\" }"), "step 1 (drag): member 'up' is missing." },
        { Steps("{ \"action\": \"drag\", \"path\": \"A/B\", \"up\": 100, \"frames\": 2.5 }"), "step 1 (drag): 'frames' must be a whole number of frames from 1 to 600, not 2.5." },
        { Steps("{ \"action\": \"waitFor\", \"path\": \"DanmuWall\", \"seconds\": 0 }"), "step 1 (waitFor): 'seconds' must be a positive number of seconds, not 0." },
        { Steps("{ \"action\": \"type\", \"text\": \"\" }"), "step 1 (type): 'text' must be a non-empty text" },
        { Steps("{ \"action\": \"press\", \"key\": \"W\" }"), "step 1 (press): 'key' must be one of T, L, J, P" },
        { Steps("{ \"action\": \"screenshot\", \"path\": null }"), "step 1 (screenshot): member 'path' is missing." },
        { Steps("{ \"action\": \"quit\", \"now\": true }"), "step 1 (quit): unknown member 'now'." },
        { Steps("{ \"action\": \"click\", \"at\": { \"x\": 1.5, \"y\": 0.5 } }"), "step 1 (click): 'at' must be a window point {\"x\", \"y\"} in fractions from 0 to 1" },
        { Steps("{ \"action\": \"click\", \"at\": { \"x\": 0.5, \"y\": -0.1 } }"), "step 1 (click): 'at' must be a window point" },
        { Steps("{ \"action\": \"click\", \"at\": { \"x\": 0.5, \"y\": 0.5, \"z\": 1 } }"), "step 1 (click): 'at' must be a window point" },
        { Steps("{ \"action\": \"click\" }"), "step 1 (click): member 'at' is missing." },
        { Steps("{ \"action\": \"waitFor\", \"path\": \"A/B\" }"), "step 1 (waitFor): member 'seconds' is missing." },
        { Steps("{ \"action\": \"waitFor\", \"path\": \"A/B\", \"seconds\": 0 }"), "step 1 (waitFor): 'seconds' must be a positive number of seconds, not 0." },
        { "{ \"start\": { \"x\": 0 }, \"steps\": [ { \"action\": \"quit\" } ] }", "visit.json: start: member 'y' is missing." },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Errors_name_the_step_and_the_member(string json, string expected)
    {
        // Assert.Throws accepts only this exact type, so a raw JSON or conversion exception that
        // escapes the parser fails the row too.
        var error = Assert.Throws<VisitScriptException>(() => VisitScript.Parse(json, "visit.json"));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Every_action_reads_into_its_step()
    {
        // Covers both the short and the full form of several steps, so that the defaults show: a
        // start without z gets 1.5, a walk without speed gets 1.4 and one without z keeps null,
        // and a drag without frames takes DragStep.DefaultFrames.
        var script = VisitScript.Parse("""
            { "name": "all", "start": { "x": 1, "y": 5, "heading": 90 },
              "steps": [
                { "action": "walk", "to": { "x": 0, "y": 30 } },
                { "action": "walk", "to": { "x": 0, "y": 40, "z": 2 }, "speed": 3 },
                { "action": "look", "at": "wall-hevin-01" },
                { "action": "look", "at": { "x": 6, "y": 60, "z": 5 } },
                { "action": "upright" },
                { "action": "tilt", "degrees": 35 },
                { "action": "wait", "seconds": 1.5 },
                { "action": "tap", "path": "Canvas/MainView/CaptureScreenBtn" },
                { "action": "tap", "path": "PermissionDialog/Box/Allow", "ifShown": true },
                { "action": "waitFor", "path": "DanmuWall", "seconds": 60 },
                { "action": "drag", "path": "Canvas/SendView", "up": 300 },
                { "action": "type", "text": "你好" },
                { "action": "press", "key": "t" },
                { "action": "press", "key": "Enter" },
                { "action": "screenshot", "path": "a.png" },
                { "action": "quit" },
                { "action": "click", "at": { "x": 0.25, "y": 0.75 } }
              ] }
            """, "all.json");

        Assert.Equal("all", script.Name);
        Assert.Equal(new SiteVector(1, 5, 1.5), script.Start!.Value.Position);
        Assert.Equal(90, script.Start.Value.HeadingDegrees);
        // The type argument makes both sides sequences of the base type, compared element by
        // element in order; this needs value equality in the step types. A press step keeps the
        // key as written, here a lower-case t, and fills either the phone action or the UI key,
        // leaving the other null.
        Assert.Equal<VisitStep>(
        [
            new WalkStep(1, 0, 30, null, 1.4),
            new WalkStep(2, 0, 40, 2, 3),
            new LookStep(3, null, "wall-hevin-01"),
            new LookStep(4, new SiteVector(6, 60, 5), null),
            new UprightStep(5),
            new TiltStep(6, 35),
            new WaitStep(7, 1.5),
            new TapStep(8, "Canvas/MainView/CaptureScreenBtn"),
            new TapStep(9, "PermissionDialog/Box/Allow", IfShown: true),
            new WaitForStep(10, "DanmuWall", 60),
            new DragStep(11, "Canvas/SendView", 300, DragStep.DefaultFrames),
            new TypeStep(12, "你好"),
            new PressStep(13, "t", PhoneAction.ToggleTilt, null),
            new PressStep(14, "Enter", null, UIKey.Enter),
            new ScreenshotStep(15, "a.png"),
            new QuitStep(16),
            new ClickStep(17, 0.25, 0.75),
        ], script.Steps);
    }

    [Fact]
    public void A_content_the_site_does_not_have_is_named_before_the_visit_starts()
    {
        // Parsing succeeds although the content does not exist, since the parser is given no site.
        // Only CheckAgainst can find the mistake, so it has to be called before a visit starts.
        // The faulty step comes second to prove that the reported number belongs to it and is not
        // simply 1.
        var script = VisitScript.Parse(Steps("{ \"action\": \"wait\", \"seconds\": 0 }, { \"action\": \"look\", \"at\": \"wall-nowhere\" }"), "v.json");
        var error = Assert.Throws<VisitScriptException>(() => script.CheckAgainst(SiteDefinition.LoadDefault()));
        Assert.Equal("v.json: step 2 (look): 'at' names content 'wall-nowhere', which site 'hevin' does not have.", error.Message);
    }

    [Fact]
    public void The_sample_scripts_are_valid_for_the_default_site()
    {
        var samples = Directory.GetFiles(SamplesFolder(), "*.json");
        // Also keeps the loop below from passing on an empty folder.
        Assert.Contains(samples, p => Path.GetFileName(p) == "walk-the-street.json");
        foreach (var path in samples)
            VisitScript.Load(path).CheckAgainst(SiteDefinition.LoadDefault());
        var walk = VisitScript.Load(Path.Combine(SamplesFolder(), "walk-the-street.json"));
        // Tied to the sample's content: adding or removing a screenshot step in that file means
        // changing this number.
        Assert.Equal(5, walk.Steps.OfType<ScreenshotStep>().Count());
    }

    [Fact]
    public void A_missing_file_is_reported_with_its_path()
    {
        // The file error is turned into the script exception, so a caller has one type to catch
        // for an unreadable file and for a bad script.
        var error = Assert.Throws<VisitScriptException>(() => VisitScript.Load("/nonexistent/visit.json"));
        Assert.StartsWith("/nonexistent/visit.json: cannot be read", error.Message);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root and returns the first
    /// src/Device/Visit/Samples it meets, so the depth of the build output does not matter. With
    /// binaries somewhere below repo/tests, for instance, the search ends at repo. It works only
    /// when the tests run inside the source tree; elsewhere Parent becomes null at the root and the
    /// method throws.
    /// </summary>
    internal static string SamplesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Device", "Visit", "Samples");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("src/Device/Visit/Samples not found above the test folder.");
    }

    [Fact]
    public void Actions_the_program_registers_are_steps_of_their_own_and_named_in_errors()
    {
        var performed = 0;
        // The name is what a script writes as its action; the delegate runs when the step is
        // performed.
        var actions = new Dictionary<string, System.Action> { ["demo"] = () => performed++ };

        var script = VisitScriptParser.Parse(Steps("{ \"action\": \"demo\" }, { \"action\": \"quit\" }"), "visit.json", actions);
        var step = Assert.IsType<AppActionStep>(script.Steps[0]);
        Assert.Equal("step 1 (demo)", step.Label);
        // The count of exactly 1 afterwards also shows that parsing did not run the action.
        step.Perform();
        Assert.Equal(1, performed);

        var unknown = Assert.Throws<VisitScriptException>(() => VisitScriptParser.Parse(Steps("{ \"action\": \"demos\" }"), "visit.json", actions));
        // Names must match in full, so 'demos' is not taken for 'demo'. The list in the message
        // ends with the registered names, after the built-in ones; a new built-in action changes
        // this text.
        Assert.Contains("unknown action 'demos' (one of walk, look, upright, tilt, wait, waitFor, tap, click, drag, type, press, screenshot, quit, demo)", unknown.Message);
        // A registered action takes no members besides 'action' itself.
        var member = Assert.Throws<VisitScriptException>(() => VisitScriptParser.Parse(Steps("{ \"action\": \"demo\", \"now\": true }"), "visit.json", actions));
        Assert.Contains("step 1 (demo): unknown member 'now'.", member.Message);
        // Without the program's actions the name is unknown, and a name may not hide a built-in action.
        Assert.Throws<VisitScriptException>(() => VisitScriptParser.Parse(Steps("{ \"action\": \"demo\" }"), "visit.json"));
        // The script is valid here, so the exception can only come from the registered name
        // 'wait'. It is an ArgumentException because the calling program is at fault, not the
        // script.
        Assert.Throws<ArgumentException>(() => VisitScriptParser.Parse(Steps("{ \"action\": \"quit\" }"), "visit.json",
            new Dictionary<string, System.Action> { ["wait"] = () => { } }));
    }
}
