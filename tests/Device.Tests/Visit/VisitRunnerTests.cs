/*
 * Runs visit scripts against a phone controller on a headless engine host and checks what the
 * phone, the controls and the recorded screenshots show afterwards. The constructor wires phone,
 * controller and runner together; a test then hands a JSON script to the runner, usually through
 * Run, and steps the host so that the script advances on the engine's clock. Results are read from
 * the runner's State and Error, the phone's pose and the fake screenshot taker. Tests that need
 * controls call BuildView before they step. Dispose undoes the process-wide state.
 */
using Device.Controls;
using Device.Phone;
using Device.Tests.World;
using Device.Visit;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Site;

namespace Device.Tests.Visit;

// Quitting is process-wide.
[Collection(nameof(EngineGlobalState))]
public sealed class VisitRunnerTests : IDisposable
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, whereas xUnit builds the instance fields
    /// anew for each test; a test must not change it.
    /// </summary>
    private static readonly SiteDefinition Site = SiteDefinition.LoadDefault();
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    /// <summary>
    /// Starts at x 0, y 10, z 1.5 with heading 0, which faces along +Y. The distances and angles
    /// expected below count from here unless a script has its own start.
    /// </summary>
    private readonly Device.Phone.Phone _phone = new(new PhoneSettings(), new PhonePose(new SiteVector(0, 10, 1.5), 0));
    private readonly RecordingScreenshots _screenshots = new();
    private readonly PhoneController _controller;
    private readonly VisitRunner _runner;
    /// <summary>
    /// Remembered before a test can swap the current input, so that Dispose can put it back.
    /// </summary>
    private readonly InputState _input = InputState.current;

    public VisitRunnerTests()
    {
        // A field initializer cannot refer to _phone, so the recorder gets its phone here, before
        // a script can ask for a shot.
        _screenshots.Phone = _phone;
        _controller = PhoneController.Create(_phone, Site, input: null);
        _runner = VisitRunner.Create(_controller, Site, _screenshots);
        _host.StepFrame();
    }

    /// <summary>
    /// The current input and isQuitting are static and outlive the test; without this, one test's
    /// quit or replaced input would carry over into the next.
    /// </summary>
    public void Dispose()
    {
        InputState.current = _input;
        _host.Dispose();
        Application.ResetState();
    }

    /// <summary>
    /// Takes the steps as comma-separated JSON objects. With no start the member is left out
    /// altogether, so the phone stays where it is; a null written there would be a different
    /// script.
    /// </summary>
    private void Run(string steps, string? start = null)
        => _runner.Run(VisitScript.Parse($"{{ {(start is null ? "" : $"\"start\": {start},")} \"steps\": [ {steps} ] }}", "test.json"));

    [Fact]
    public void Walk_moves_at_its_speed_on_the_frame_clock_and_ends_on_the_target()
    {
        Run("""{ "action": "walk", "to": { "x": 0, "y": 12.8 }, "speed": 1.4 }""");

        // From y = 10 at 1.4 m/s, one second gives 11.4, compared to one decimal because movement
        // comes in whole frames. The whole 2.8 m takes 2 s, so after 2.1 s the walk must have
        // stopped on 12.8 and not a frame's stride beyond it.
        _host.StepSeconds(1.0);
        Assert.Equal(11.4, _phone.Pose.Position.Y, 1);
        Assert.Equal(VisitState.Running, _runner.State);

        _host.StepSeconds(1.1);
        Assert.Equal(12.8, _phone.Pose.Position.Y, 6);
        Assert.Equal(0, _phone.Pose.Position.X, 6);
        Assert.Equal(VisitState.Completed, _runner.State);
        // Only teleports count as jumps; a walk has to arrive by movement alone.
        Assert.Equal(0, _phone.JumpCount);
    }

    [Fact]
    public void A_start_pose_is_a_teleport_and_look_turns_toward_a_point_or_a_content()
    {
        Run("""
            { "action": "look", "at": { "x": 10, "y": 30, "z": 11.5 } },
            { "action": "screenshot", "path": "look-1.png" },
            { "action": "look", "at": "wall-hevin-01" },
            { "action": "screenshot", "path": "look-2.png" }
            """, """{ "x": 0, "y": 20 }""");
        _host.StepFrames(5);

        Assert.Equal(1, _phone.JumpCount);
        // The first look goes from (0, 20, 1.5) to (10, 30, 11.5): 10 across and 10 ahead give
        // heading 45, and a rise of 10 over a ground distance of √200 ≈ 14.14 gives a pitch of
        // about 35.26. The second is 4.8 to the left and 10 ahead, about −25.64 degrees, which is
        // expected as 334.36 because a negative heading is wrapped by adding 360.
        var (first, second) = (_screenshots.Poses[0], _screenshots.Poses[1]);
        Assert.Equal(45, first.HeadingDegrees, 4);
        Assert.Equal(Math.Atan2(10, Math.Sqrt(200)) * 180 / Math.PI, first.PitchDegrees, 4);
        // wall-hevin-01 stands at (−4.8, 30): level, toward it.
        Assert.Equal(360 + Math.Atan2(-4.8, 10) * 180 / Math.PI, second.HeadingDegrees, 4);
        Assert.Equal(0, second.PitchDegrees, 6);
    }

    [Fact]
    public void Wait_holds_the_next_step_for_its_seconds_and_screenshots_get_absolute_paths()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"visit-{Guid.NewGuid():N}");
        Run($$"""
            { "action": "wait", "seconds": 1.5 },
            { "action": "screenshot", "path": "{{folder}}/sub/one.png" }
            """);

        // The wait alone uses up these 1.5 s. The shot must follow within two more frames, and the
        // upper bound of 1.6 s below catches a runner that idles between steps.
        _host.StepSeconds(1.5);
        Assert.Empty(_screenshots.Paths);
        _host.StepFrames(2);

        Assert.Equal([Path.Combine(folder, "sub", "one.png")], _screenshots.Paths);
        Assert.InRange(_screenshots.Times[0], 1.5f, 1.6f);
        // The recorder writes no file, so the folder can only exist because the runner made it
        // before asking for the shot.
        Assert.True(Directory.Exists(Path.Combine(folder, "sub")));
        Assert.Equal(_screenshots.Paths, _runner.ScreenshotsTaken);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Upright_tilt_and_press_drive_the_phone_controls()
    {
        Run("""
            { "action": "tilt", "degrees": 20 },
            { "action": "screenshot", "path": "t.png" },
            { "action": "upright" },
            { "action": "press", "key": "L" },
            { "action": "screenshot", "path": "l.png" },
            { "action": "press", "key": "J" }
            """);
        _host.StepFrames(10);

        // The script's tilt and the pose's pitch have opposite signs: tilt 20 is pitch −20.
        Assert.Equal(-20, _screenshots.Poses[0].PitchDegrees, 6);
        Assert.Equal(0, _screenshots.Poses[1].PitchDegrees, 6);
        // This shot lies between the L and J presses, so it shows the phone upright again and
        // already rolled to landscape. The jump from J shows only in JumpCount.
        Assert.Equal(90, _screenshots.Poses[1].RollDegrees, 6);
        Assert.Equal(ScreenOrientation.LandscapeLeft, _phone.ScreenOrientation);
        Assert.Equal(1, _phone.JumpCount);
        Assert.Equal(VisitState.Completed, _runner.State);
    }

    [Fact]
    public void Tap_clicks_a_real_button_by_its_path()
    {
        var (button, _) = BuildView();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Run("""{ "action": "tap", "path": "Canvas/MainView/CaptureScreenBtn" }, { "action": "wait", "seconds": 0 }""");

        _host.StepFrames(4);

        Assert.Equal(1, clicks);
        Assert.Equal(VisitState.Completed, _runner.State);
    }

    [Fact]
    public void Tap_then_type_then_enter_edits_a_real_input_field()
    {
        var (_, field) = BuildView();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        // The steps depend on their order: the tap gives the field the focus, the text goes to
        // whatever has the focus, and Enter ends the edit, which must raise onEndEdit once with
        // the full text.
        Run("""
            { "action": "tap", "path": "Canvas/MainView/CommentInput" },
            { "action": "type", "text": "你好 street" },
            { "action": "press", "key": "Enter" }
            """);

        _host.StepFrames(8);

        Assert.Equal("你好 street", field.text);
        Assert.Equal(["你好 street"], ended);
    }

    /// <summary>
    /// Three ways for a path to fail, each with its own message: a child that is missing, a root
    /// that is missing, and an object that exists but is inactive. The path is split at its first
    /// slash, hence 'Canvas' and 'MainView/NoSuchBtn' in the first row.
    /// </summary>
    [Theory]
    [InlineData("Canvas/MainView/NoSuchBtn", "step 1 (tap): 'Canvas' has no child 'MainView/NoSuchBtn'.")]
    [InlineData("Nowhere/Btn", "step 1 (tap): no active object 'Nowhere' for 'Nowhere/Btn'.")]
    [InlineData("Canvas/MainView/HiddenBtn", "step 1 (tap): 'Canvas/MainView/HiddenBtn' is not active.")]
    public void A_tap_on_a_missing_control_fails_the_visit_naming_the_step(string path, string error)
    {
        BuildView();
        var finished = 0;
        // Finished is raised for a failed visit too, and just once although the host goes on
        // stepping.
        _runner.Finished += _ => finished++;
        Run($$"""{ "action": "tap", "path": "{{path}}" }, { "action": "tilt", "degrees": 30 }""");
        _host.StepFrames(3);

        Assert.Equal(VisitState.Failed, _runner.State);
        Assert.Equal(error, _runner.Error);
        Assert.Equal(1, finished);
        Assert.Equal(0, _phone.Pose.PitchDegrees); // the steps after it do not run
    }

    /// <summary>
    /// The same three paths that fail a plain tap; ifShown turns each of them into a skipped step.
    /// </summary>
    [Theory]
    [InlineData("Canvas/MainView/NoSuchBtn")]
    [InlineData("Nowhere/Btn")]
    [InlineData("Canvas/MainView/HiddenBtn")]
    public void A_tap_if_shown_on_a_control_that_is_not_shown_is_skipped_and_the_visit_goes_on(string path)
    {
        BuildView();
        Run($$"""{ "action": "tap", "path": "{{path}}", "ifShown": true }, { "action": "tilt", "degrees": 30 }""");
        _host.StepFrames(4);

        Assert.Equal(VisitState.Completed, _runner.State);
        Assert.Equal(-30, _phone.Pose.PitchDegrees, 6); // the steps after it ran
    }

    [Fact]
    public void A_tap_if_shown_on_a_shown_control_clicks_it()
    {
        var (button, _) = BuildView();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Run("""{ "action": "tap", "path": "Canvas/MainView/CaptureScreenBtn", "ifShown": true }, { "action": "wait", "seconds": 0 }""");

        _host.StepFrames(4);

        Assert.Equal(1, clicks);
        Assert.Equal(VisitState.Completed, _runner.State);
    }

    /// <summary>Records the frames in which the scene saw the left button go down, and where.</summary>
    private sealed class PressRecorder : Behaviour
    {
        /// <summary>
        /// Up tells whether the release was visible in the same frame as the press.
        /// </summary>
        public List<(int Frame, Vector2 At, bool Up)> Presses { get; } = new();

        protected override void Update()
        {
            var input = InputState.current;
            if (input.GetMouseButtonDown(MouseButton.Left))
                Presses.Add((Time.frameCount, input.mousePosition, input.GetMouseButtonUp(MouseButton.Left)));
        }
    }

    [Fact]
    public void A_click_at_a_window_point_is_one_press_for_the_scene_and_a_click_for_the_control_there()
    {
        var (button, _) = BuildView();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var recorder = new SceneObject("recorder").AddComponent<PressRecorder>();
        // As the window does: a new frame of input begins in the input stage, before the click is fed in.
        InputState.current = new InputState();
        _host.AddStage(FrameStage.Input, _ => InputState.current.BeginFrame());
        // The button's centre lies 200 px above the middle of the window; the second point is beside every control.
        var buttonY = (Screen.height / 2.0 - 200) / Screen.height;
        // Click points are fractions of the window with y counted down from the top, while
        // mousePosition counts up from the bottom. With a height of 960 the button is at (480 −
        // 200) / 960 ≈ 0.292, which comes back as 680 = 480 + 200. The invariant culture keeps a
        // decimal point in the number; a comma would break the JSON.
        Run($$"""
            { "action": "click", "at": { "x": 0.5, "y": {{buttonY.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } },
            { "action": "click", "at": { "x": 0.05, "y": 0.95 } }
            """);

        _host.StepFrames(8);

        Assert.Equal(VisitState.Completed, _runner.State);
        Assert.Equal(1, clicks);
        // The scene sees both presses, though only the first one hits a control: a click on a
        // button is not hidden from code that reads the mouse directly.
        Assert.Equal(2, recorder.Presses.Count);
        Assert.Equal(new Vector2(Screen.width / 2f, Screen.height / 2f + 200), recorder.Presses[0].At);
        Assert.Equal(new Vector2(Screen.width * 0.05f, Screen.height * 0.05f), recorder.Presses[1].At);
        Assert.All(recorder.Presses, p => Assert.True(p.Up, "pressed and released within one frame"));
        // The clicks need separate frames, or the scene would see a single press.
        Assert.True(recorder.Presses[1].Frame > recorder.Presses[0].Frame);
        Assert.False(InputState.current.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void Wait_for_goes_on_once_the_object_is_shown_and_fails_naming_it_when_it_stays_hidden()
    {
        BuildView();
        var hidden = GameObjectAt("Canvas/MainView/HiddenBtn");
        Run("""{ "action": "waitFor", "path": "Canvas/MainView/HiddenBtn", "seconds": 5 }, { "action": "tilt", "degrees": 30 }""");
        _host.StepSeconds(1);
        Assert.Equal(VisitState.Running, _runner.State);
        hidden.SetActive(true);
        _host.StepFrames(3);
        Assert.Equal(VisitState.Completed, _runner.State);
        Assert.Equal(-30, _phone.Pose.PitchDegrees, 6);

        hidden.SetActive(false);
        // The same runner accepts another script once the first has ended, with a new time limit:
        // 1.9 s is still inside the 2 s, 2.1 s is past them.
        Run("""{ "action": "waitFor", "path": "Canvas/MainView/HiddenBtn", "seconds": 2 }""");
        _host.StepSeconds(1.9);
        Assert.Equal(VisitState.Running, _runner.State);
        _host.StepSeconds(0.2);
        Assert.Equal(VisitState.Failed, _runner.State);
        Assert.Equal("step 1 (waitFor): 'Canvas/MainView/HiddenBtn' was not shown within 2 s.", _runner.Error);
    }

    /// <summary>
    /// Finds the root by the name before the first slash and the rest from its transform, which
    /// also reaches inactive children such as HiddenBtn. The path must contain a slash: without one
    /// IndexOf gives −1 and the slice throws.
    /// </summary>
    private static SceneObject GameObjectAt(string path)
    {
        var slash = path.IndexOf('/');
        return SceneObject.Find(path[..slash])!.transform.Find(path[(slash + 1)..])!.sceneObject;
    }

    [Fact]
    public void Wait_for_holds_the_next_step_until_the_object_is_shown()
    {
        BuildView();
        var hidden = SceneObject.Find("Canvas")!.transform.Find("MainView/HiddenBtn")!.sceneObject;
        Run("""{ "action": "waitFor", "path": "Canvas/MainView/HiddenBtn", "seconds": 30 }, { "action": "tilt", "degrees": 30 }""");

        // Five of the 30 seconds pass, so only the hidden object can be holding the visit, and the
        // unchanged pitch proves that the tilt has not run.
        _host.StepSeconds(5);
        Assert.Equal(VisitState.Running, _runner.State);
        Assert.Equal(0, _phone.Pose.PitchDegrees);

        hidden.SetActive(true);
        _host.StepFrames(3);
        Assert.Equal(VisitState.Completed, _runner.State);
        Assert.Equal(-30, _phone.Pose.PitchDegrees, 6);
    }

    [Fact]
    public void Wait_for_looks_at_every_child_of_each_name_not_only_the_first()
    {
        BuildView();
        var view = SceneObject.Find("Canvas")!.transform.Find("MainView")!;
        var second = new SceneObject("HiddenBtn");
        second.transform.SetParent(view, worldPositionStays: false);
        var mark = new SceneObject("Mark");
        mark.transform.SetParent(second.transform, worldPositionStays: false);
        mark.SetActive(false);
        // Two siblings now share the name HiddenBtn. A lookup that settles for the first match
        // would stop at the one without a Mark and time out.
        Run("""{ "action": "waitFor", "path": "Canvas/MainView/HiddenBtn/Mark", "seconds": 30 }, { "action": "tilt", "degrees": 30 }""");
        _host.StepSeconds(1);
        Assert.Equal(VisitState.Running, _runner.State);

        mark.SetActive(true); // below the second "HiddenBtn"; the first one is inactive and has no "Mark"
        _host.StepFrames(3);
        Assert.Equal(VisitState.Completed, _runner.State);
    }

    [Fact]
    public void Wait_for_an_object_that_never_shows_fails_the_visit_after_its_seconds()
    {
        BuildView();
        Run("""{ "action": "waitFor", "path": "Canvas/MainView/HiddenBtn", "seconds": 2 }, { "action": "tilt", "degrees": 30 }""");

        _host.StepSeconds(1.5);
        Assert.Equal(VisitState.Running, _runner.State);
        _host.StepSeconds(1);

        Assert.Equal(VisitState.Failed, _runner.State);
        Assert.Equal("step 1 (waitFor): 'Canvas/MainView/HiddenBtn' was not shown within 2 s.", _runner.Error);
        Assert.Equal(0, _phone.Pose.PitchDegrees);
    }

    [Fact]
    public void A_walk_into_a_building_fails_instead_of_hanging()
    {
        Run("""{ "action": "walk", "to": { "x": -20, "y": 10 } }""");
        // The walk is 20 m at the default 1.4 m/s, over 14 s, so a failure within 10 s comes from
        // the obstacle and not from the end of the path. Only the start of the message is
        // compared, since the blocked position follows.
        _host.StepSeconds(10);

        Assert.Equal(VisitState.Failed, _runner.State);
        Assert.StartsWith("step 1 (walk): blocked at", _runner.Error);
    }

    [Fact]
    public void Quit_asks_the_application_to_quit()
    {
        var quits = 0;
        // The event is static, so the handler is removed in the finally block even when an
        // assertion throws; otherwise it would stay attached for later tests.
        Application.quitting += Quit;
        try
        {
            Run("""{ "action": "wait", "seconds": 0.5 }, { "action": "quit" }""");
            _host.StepSeconds(0.4);
            Assert.False(Application.isQuitting);
            _host.StepSeconds(0.2);
            Assert.True(Application.isQuitting);
            Assert.Equal(1, quits);
        }
        finally
        {
            Application.quitting -= Quit;
        }

        void Quit() => quits++;
    }

    [Fact]
    public void Without_a_window_a_screenshot_step_fails_with_a_reason()
    {
        // A second runner on the same controller; _runner gets no script here and stays idle.
        // Leaving out the taker is no error until a screenshot step needs it.
        var runner = VisitRunner.Create(_controller, Site, screenshots: null);
        runner.Run(VisitScript.Parse("""{ "steps": [ { "action": "screenshot", "path": "x.png" } ] }""", "s.json"));
        _host.StepFrames(2);
        Assert.Equal("step 1 (screenshot): this run cannot take screenshots (no window).", runner.Error);
    }

    /// <summary>
    /// Builds the small control tree that the scripts address by path, so a renamed object here
    /// breaks them. The button is centred 200 px above the middle, the input field 200 px below and
    /// the hidden button in the middle; at 80 px high they do not overlap, so a click meets one
    /// control at most.
    /// </summary>
    private static (Button Button, InputField Field) BuildView()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = Child(canvas, "MainView");
        // Anchors at the two corners with no extra size stretch the view over the whole canvas,
        // which puts its middle at the middle of the window.
        view.anchorMin = Vector2.zero;
        view.anchorMax = Vector2.one;
        view.sizeDelta = Vector2.zero;
        var button = Control(view, "CaptureScreenBtn", new Vector2(0, 200));
        var buttonComponent = button.sceneObject.AddComponent<Button>();
        var input = Control(view, "CommentInput", new Vector2(0, -200));
        var field = input.sceneObject.AddComponent<InputField>();
        var hidden = Control(view, "HiddenBtn", new Vector2(0, 0));
        hidden.sceneObject.AddComponent<Button>();
        hidden.sceneObject.SetActive(false);
        return (buttonComponent, field);
    }

    private static RectTransform Control(RectTransform parent, string name, Vector2 position)
    {
        var rect = Child(parent.sceneObject, name);
        rect.sizeDelta = new Vector2(200, 80);
        rect.anchoredPosition = position;
        rect.sceneObject.AddComponent<Image>();
        return rect;
    }

    private static RectTransform Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(parent.transform, false);
        return child.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Stands in for the window: instead of writing an image it notes path, time and pose at the
    /// moment of the call. The three lists grow together, so one index describes one shot.
    /// </summary>
    private sealed class RecordingScreenshots : IScreenshotTaker
    {
        public List<string> Paths { get; } = new();
        public List<float> Times { get; } = new();
        public List<PhonePose> Poses { get; } = new();
        /// <summary>
        /// Must be set before the first shot, because TakeScreenshot reads the pose through it
        /// without a check.
        /// </summary>
        public Device.Phone.Phone? Phone { get; set; }

        public void TakeScreenshot(string path)
        {
            Paths.Add(path);
            Times.Add(Time.time);
            Poses.Add(Phone!.Pose);
        }
    }
}
