/*
 * Drives the module from the host's entry to the AR session and back to the host's main screen,
 * and checks what exists at each stage. A test builds a StartUpRig for one phone model and
 * permission preset, opens the module, and steps frames until a condition such as a non-null
 * XRSession.Location holds. It then quits, pauses, answers a dialog or moves the phone. Several
 * tests take a baseline of root objects, running tasks or session counts first, since leaks and
 * restarts show up as differences from it. The online choices talk to a CheckSupportServer or to a
 * server that never answers.
 */
using Device.Host.Activity;
using Engine;
using Engine.Rendering;
using Quolm.XRSession;
using SiteServer.DeviceCheck;

namespace Module.Tests.StartUp;

/// <summary>
/// The whole start-up and tear-down, host entry to host main screen, on the virtual clock against the simulated
/// handset, for each back-end and each source of the back-end choice (stored, built-in list, the real online check).
/// </summary>
public sealed class StartUpFlowTests
{
    /// <summary>
    /// Only Stored changes the set-up, by writing a preference. List and Online come about through
    /// the phone model and the two allowed flags.
    /// </summary>
    public enum Source { Stored, List, Online }

    /// <summary>
    /// The stored rows contradict the list on purpose: "HUAWEI P40" gives HUAWEI by the list but
    /// ARCORE when that is stored, so a pass shows that the stored value wins.
    /// </summary>
    public static TheoryData<Source, string, bool, bool, XRSessionType> Choices => new()
    {
        // source, phone model, ARCore allowed, vendor engine allowed, expected back-end
        { Source.Stored, "HUAWEI P40", true, true, XRSessionType.ARCORE },
        { Source.Stored, "Pixel 7", true, true, XRSessionType.HUAWEI },
        { Source.List, "Pixel 7", true, true, XRSessionType.ARCORE },
        { Source.List, "HUAWEI P40", true, true, XRSessionType.HUAWEI },
        // Listed for the vendor engine only, which the settings do not allow: the service is asked and names ARCore too.
        { Source.Online, "HUAWEI Mate 60", true, false, XRSessionType.ARCORE },
        // Listed for ARCore only, which the settings do not allow: the service names the vendor engine.
        { Source.Online, "Pixel 8", false, true, XRSessionType.HUAWEI },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public async Task Opening_brings_the_chosen_back_end_up_and_leaving_takes_everything_down(
        Source source, string model, bool arCore, bool vendor, XRSessionType expected)
    {
        // This is the service's table, separate from the module's list. For "HUAWEI Mate 60" the
        // first rule names both back-ends, and with the vendor engine not allowed ARCore remains.
        await using var server = await CheckSupportServer.StartAsync(
        [
            new DeviceSupportRule("HUAWEI Mate", [DeviceSupportTable.HuaweiArEngine, DeviceSupportTable.ArCore]),
            new DeviceSupportRule("Pixel 8", [DeviceSupportTable.HuaweiArEngine]),
        ]);
        // Address and credentials come from the running server, so an online case goes through a
        // real signed-in request instead of the rig's defaults, which lead nowhere.
        using var rig = new StartUpRig(model, configure: c =>
        {
            c.ARCoreSupport = arCore;
            c.HuaweiEngineSupport = vendor;
        }, checkSupportBaseUrl: server.CheckUrl, appKey: server.Credentials.AppKey, appSecret: server.Credentials.AppSecret);
        // The preference has to be in place before the module opens, because the choice is made
        // during the opening.
        if (source == Source.Stored)
            Preferences.SetInt(XRSession.SupportPreference, (int)expected);
        rig.Host.Activity.ShowMainScreen();
        rig.Step();
        // Baselines are taken after the main screen has been shown, so the host's own objects and
        // tasks are part of them and not mistaken for leftovers.
        var baselineRoots = rig.RootNames();
        var baselineTasks = rig.Engine.Host.RunningTaskCount;

        rig.Host.Activity.OpenModule();
        rig.RunUntil(() => XRSession.Location is not null, what: "the back-end chosen");

        var session = rig.Session!;
        Assert.Equal(expected, session.type);
        // The choice is written back whatever its source, so the next opening finds it stored.
        Assert.Equal((int)expected, Preferences.GetInt(XRSession.SupportPreference));
        Assert.IsType(expected == XRSessionType.HUAWEI ? typeof(AREngineFoundation) : typeof(ARFoundation), XRSession.Location!.Foundation);
        Assert.True(rig.Control.View!.ARScanView!.activeSelf, "the scan view shows");
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        // Exactly one listener is expected; a second would mean that the module had subscribed
        // twice.
        Assert.Equal(1, session.SubscriberCount);

        // A second after the session came up the controller finds the back-end's camera and makes it the main camera.
        rig.RunUntil(() => rig.Control.ARCamera is not null, what: "the AR camera found");
        Assert.Equal(Camera.MainCameraTag, rig.Control.ARCamera!.tag);
        Assert.Same(rig.Control.ARCamera.GetComponent<Camera>(), Camera.main);
        rig.RunUntil(() => session.state == XRSessionState.SessionTracking, what: "tracking");
        // The two engines have separate trackers, and the running one proves which back-end is
        // really in use beyond the type it reports.
        Assert.True(expected == XRSessionType.HUAWEI ? rig.Vendor.Tracker.IsRunning : rig.Framework.Runtime.Tracker.IsRunning);

        // One frame after Quit has to be enough for the whole tear-down.
        rig.Control.Quit();
        rig.Step();

        Assert.Equal(HostScreen.Main, rig.Host.Activity.Screen);
        Assert.Null(XRSession.Location);
        Assert.Null(rig.Control.Session);
        Assert.False(rig.Vendor.Tracker.IsRunning);
        Assert.False(rig.Framework.Runtime.Tracker.IsRunning);
        // The GPS poll started with the permissions outlives the module's view, as the site-distance check should.
        Assert.Equal(baselineRoots.Append("DanMuControl").Append(nameof(GPSManager)).Order(StringComparer.Ordinal), rig.RootNames());
        // The GPS poll accounts for the one extra task. Any other number means that a task
        // survived the module or that the poll was stopped with it.
        Assert.Equal(baselineTasks + 1, rig.Engine.Host.RunningTaskCount);
    }

    [Theory]
    [InlineData("HUAWEI P40")]
    [InlineData("Pixel 7")]
    public void Opening_and_leaving_twenty_times_leaves_nothing_behind(string model)
    {
        using var rig = new StartUpRig(model);
        rig.Host.Activity.ShowMainScreen();
        // The first round is a warm-up. It creates what is meant to stay, such as the control and
        // the GPS manager, so the baselines below already include it and the later rounds must add
        // nothing.
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Control.ARCamera is not null);
        rig.Control.Quit();
        rig.Step();
        var roots = rig.RootNames();
        var tasks = rig.Engine.Host.RunningTaskCount;
        var sessionsBefore = rig.Vendor.SessionsCreated;

        for (var round = 0; round < 20; round++)
        {
            rig.Host.Activity.OpenModule();
            rig.RunUntil(() => rig.Control.ARCamera is not null, what: $"round {round}: the AR camera");
            // A second after the AR camera is found the first location request goes out, so 1.2
            // seconds, about 60 frames, makes each round quit after that point.
            rig.StepSeconds(1.2);
            rig.Control.Quit();
            rig.Step();

            Assert.Equal(roots, rig.RootNames());
            Assert.Equal(tasks, rig.Engine.Host.RunningTaskCount);
            Assert.Null(XRSession.Location);
            Assert.False(rig.Vendor.Tracker.IsRunning, $"round {round}: the vendor session was left open");
            Assert.False(rig.Framework.Runtime.Tracker.IsRunning, $"round {round}: the framework session was left open");
            Assert.Equal(HostScreen.Main, rig.Host.Activity.Screen);
        }
        // On the HUAWEI model each round must create exactly one vendor session, hence the earlier
        // count plus 20. On the Pixel the count is zero even with the warm-up included.
        Assert.Equal(model.StartsWith("HUAWEI", StringComparison.Ordinal) ? sessionsBefore + 20 : 0, rig.Vendor.SessionsCreated);
    }

    [Fact]
    public void Leaving_while_the_online_check_is_under_way_chooses_nothing()
    {
        // The server takes the request but never answers it, which keeps the check pending when
        // the module is left.
        using var server = new LocalHttpServer(_ => ServerReply.Stall);
        // The list names only the vendor engine for this model. Disallowing it leaves the list
        // without a usable answer and forces the online check.
        using var rig = new StartUpRig("HUAWEI Mate 60", configure: c => c.HuaweiEngineSupport = false, checkSupportBaseUrl: server.Url(StartUpRig.CheckPath));
        rig.OpenFromHost();
        rig.RunUntil(() => server.Received.Count > 0, what: "the online check");
        // Capturing begins just before leaving, so an error here can only come from abandoning the
        // check.
        using var log = Log.Capture();

        rig.Control.Quit();
        // These 25 frames give a late completion or cancellation time to reach the main thread and
        // do harm, if it is going to.
        rig.StepSeconds(0.5);

        Assert.Null(XRSession.Location);
        // An abandoned check must not store a choice, since the next opening would then use it
        // without asking.
        Assert.False(Preferences.HasKey(XRSession.SupportPreference));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_refused_permission_shows_the_permission_panel_and_starts_no_session()
    {
        using var rig = new StartUpRig("Pixel 7", permissions: "ask");
        rig.Host.Activity.ShowMainScreen();
        rig.Host.Activity.OpenModule();
        rig.RunUntil(() => rig.Host.PermissionDialog.IsShowing, what: "the camera question");
        // Refusing the camera does not end the sequence: the location question still follows, and
        // the panel waits for both answers.
        rig.Host.PermissionDialog.DenyButton!.onClick.Invoke();
        rig.RunUntil(() => rig.Host.PermissionDialog.IsShowing, what: "the location question");
        rig.Host.PermissionDialog.AllowButton!.onClick.Invoke();
        rig.RunUntil(() => rig.Control.View!.ErrorView!.activeSelf, what: "the permission panel");

        Assert.Equal("无法开启相机功能", rig.Control.View!.CommonErrorTitle!.text);
        Assert.Equal("请在系统设置中打开相机权限", rig.Control.View.CommonErrorContent!.text);
        Assert.False(rig.Control.View.ARScanView!.activeSelf);
        // The panel alone does not prove that no session is on its way, so two more seconds pass
        // before the session object is checked.
        rig.StepSeconds(2);
        Assert.Null(rig.Control.XRSessionObject);
        Assert.Null(XRSession.Location);

        rig.Control.View.CloseBtn!.onClick.Invoke();
        rig.Step();
        Assert.Equal(HostScreen.Main, rig.Host.Activity.Screen);
        Assert.Null(rig.Control.View);
    }

    /// <summary>
    /// Presets answer without a dialog. Storage is granted throughout, so the text depends on
    /// camera and location alone: one pair for each single refusal and one for both together.
    /// </summary>
    [Theory]
    [InlineData("camera:grant,location:deny,storage:grant", "无法开启定位功能", "请在系统设置中打开定位权限")]
    [InlineData("camera:deny,location:grant,storage:grant", "无法开启相机功能", "请在系统设置中打开相机权限")]
    [InlineData("camera:deny,location:deny,storage:grant", "无法开启相机及定位", "请在系统设置中打开权限")]
    public void Each_refusal_shows_its_own_text(string permissions, string title, string content)
    {
        using var rig = new StartUpRig("Pixel 7", permissions);
        rig.OpenFromHost();
        // The view may not exist yet in the first frames; the comparison with true counts a null
        // view as not ready.
        rig.RunUntil(() => rig.Control.View?.ErrorView?.activeSelf == true);

        Assert.Equal(title, rig.Control.View!.CommonErrorTitle!.text);
        Assert.Equal(content, rig.Control.View.CommonErrorContent!.text);
        Assert.Null(rig.Control.XRSessionObject);
    }

    [Fact]
    public void An_unsupported_handset_gets_the_unsupported_panel_and_no_permission_question()
    {
        // With "ask", any permission request would open the dialog. Its absence shows that the
        // support check comes first and ends the opening.
        using var rig = new StartUpRig("Nokia 3310", permissions: "ask");
        rig.OpenFromHost();
        rig.StepSeconds(1);

        Assert.True(rig.Control.View!.DeviceUnSupportARPanel!.activeSelf);
        Assert.False(rig.Host.PermissionDialog.IsShowing);
        Assert.Equal(0, rig.Host.Permissions.OpenRequests);
        Assert.Null(rig.Control.XRSessionObject);
    }

    [Fact]
    public void A_permission_answer_arriving_after_the_module_was_left_starts_nothing_and_the_next_opening_works()
    {
        using var rig = new StartUpRig("Pixel 7", permissions: "ask");
        rig.Host.Activity.ShowMainScreen();
        rig.Host.Activity.OpenModule();
        // The request must be open before the module is left, otherwise there would be no late
        // answer to test.
        rig.RunUntil(() => rig.Host.PermissionDialog.IsShowing, what: "the camera question");

        // The host takes the screen back while the question is open; the visitor answers afterwards.
        rig.Control.Quit();
        rig.Step();
        rig.Host.PermissionDialog.AllowButton!.onClick.Invoke();
        // The request runs on without the module: answering the camera question still brings up
        // the location question, and both have to be answered before the request closes.
        rig.RunUntil(() => rig.Host.PermissionDialog.IsShowing, what: "the location question");
        rig.Host.PermissionDialog.AllowButton!.onClick.Invoke();
        rig.StepSeconds(1);

        Assert.Null(rig.Control.View);
        Assert.Null(rig.Control.XRSessionObject);
        Assert.Equal(0, rig.Host.Permissions.OpenRequests);

        // Camera and location were granted by the late answers, and no dialog is answered from
        // here on, so the session must come up without waiting for one.
        rig.Host.Activity.OpenModule();
        rig.RunUntil(() => XRSession.Location is not null, what: "the session on the second opening");
        Assert.True(rig.Control.View!.ARScanView!.activeSelf);
    }

    [Fact]
    public void Opening_again_while_the_question_is_open_waits_for_its_answer_and_goes_on()
    {
        using var rig = new StartUpRig("HUAWEI P40", permissions: "ask");
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Host.PermissionDialog.IsShowing, what: "the camera question");

        // The second opening arrives while the first one's request is still unanswered, and ten
        // frames pass so that it is handled in that state.
        rig.OpenFromHost();
        rig.StepSeconds(0.2);
        rig.Host.PermissionDialog.AllowButton!.onClick.Invoke();
        rig.RunUntil(() => rig.Host.PermissionDialog.IsShowing, what: "the location question");
        rig.Host.PermissionDialog.AllowButton!.onClick.Invoke();

        rig.RunUntil(() => XRSession.Location is not null, what: "the session");
        Assert.True(rig.Control.View!.ARScanView!.activeSelf);
        // Two openings must share one session object. The prefix comparison also counts objects
        // whose name continues after the template's name.
        Assert.Equal(1, rig.Engine.Host.Scene.GetRootObjects().Count(o => !o.IsAbsent() && o.name.StartsWith(XRSession.TemplateName, StringComparison.Ordinal)));
    }

    [Fact]
    public void Lost_tracking_is_reset_on_every_frame_it_reads_so()
    {
        using var rig = new StartUpRig("Pixel 7");
        rig.OpenFromHost();
        // The first request (a second after the AR camera was found) restarts the jump checks; jump after it.
        rig.RunUntil(() => rig.Control.ARCamera is not null, what: "the AR camera");
        rig.StepSeconds(1.5);
        // Its frame is prepared on worker threads, which the virtual clock does not wait for: let it finish.
        rig.RunUntil(() => XRSession.Location is { IsLocating: false }, what: "the first request answered");
        rig.Step();
        Assert.Equal(XRSessionTrackingState.Tracking, rig.Session!.trackingState);
        // The generation rises when the tracker is reset, so a later value above this one is the
        // sign that the controller reacted.
        var generation = rig.Framework.Runtime.Tracker.FrameGeneration;

        // A jump of more than 4 m within one check period: the client calls tracking lost, the controller resets it.
        rig.Phone.Teleport(new Device.Phone.PhonePose(new Site.SiteVector(0, 30, 1.5), 0));
        // The phone starts at (0, 4, 1.5) and is now at (0, 30, 1.5), a jump of 26 m. The reset
        // has 150 frames, or 3 virtual seconds, to follow.
        rig.RunUntil(() => rig.Framework.Runtime.Tracker.FrameGeneration > generation, maxFrames: 150, what: "the reset");

        Assert.NotEqual(XRSessionTrackingState.Lost, rig.Session!.trackingState);
        rig.RunUntil(() => rig.Session!.trackingState == XRSessionTrackingState.Tracking, what: "tracking again");
    }

    [Fact]
    public void Pausing_reads_lost_and_regaining_focus_resets()
    {
        using var rig = new StartUpRig("HUAWEI P40");
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Session?.trackingState == XRSessionTrackingState.Tracking, what: "tracking");
        // Resetting the vendor back-end creates a new session, so this count tells a restart from
        // tracking that merely recovered.
        var sessions = rig.Vendor.SessionsCreated;

        rig.Engine.Host.Pause(true);
        // Read without a step in between: the state changes within the pause call itself.
        Assert.Equal(XRSessionTrackingState.Lost, rig.Session!.trackingState);
        rig.Engine.Host.Pause(false);
        // Focus is taken away and given back so that the module sees focus regained, which is what
        // leads to the reset.
        rig.Engine.Host.Focus(false);
        rig.Engine.Host.Focus(true);
        rig.Step();

        Assert.NotEqual(XRSessionTrackingState.Lost, rig.Session.trackingState);
        Assert.True(rig.Vendor.SessionsCreated > sessions, "the vendor session was started over");
        rig.RunUntil(() => rig.Session.trackingState == XRSessionTrackingState.Tracking, what: "tracking again");
    }
}
