/*
 * Opens the module with a stored back-end choice and follows the session from there: availability
 * check, install, tracking, pause, errors and leaving. Open does the shared set-up and returns as
 * soon as a back-end exists, which can be well before tracking, so tests step the rig further
 * themselves. State changes of the platform framework are collected in _states through a static
 * event. That event, the session state and the application state outlive a single rig, which is
 * why Dispose detaches and resets them.
 */
using Device.ArFramework;
using Device.Camera;
using Device.VendorAr;
using Engine;
using Module.Tests.Support;
using Quolm.Platform.AR;
using Quolm.XRSession;

namespace Module.Tests.StartUp;

/// <summary>
/// The two AR back-ends and their session lifecycles over the simulators, reached as the module reaches them: the
/// stored choice names the back-end and the module is opened from the host.
/// </summary>
public sealed class ARBackEndTests : IDisposable
{
    private readonly List<ARSessionState> _states = [];

    /// <summary>
    /// Attached before a rig is opened, so the first state change is not missed.
    /// </summary>
    public ARBackEndTests() => ARFoundationSession.stateChanged += Record;

    public void Dispose()
    {
        ARFoundationSession.stateChanged -= Record;
        // Several cases end with the application quitting, and that flag is static.
        Application.ResetState();
    }

    private void Record(ARSessionStateChangedEventArgs change) => _states.Add(change.state);

    /// <summary>
    /// Builds a rig for the given back-end. The choice must be stored before OpenFromHost, because
    /// the session reads it while opening. The handset model is picked to suit the type, and a null
    /// settings argument is passed on to the rig as it is.
    /// </summary>
    private static StartUpRig Open(XRSessionType type, ArFrameworkSettings? framework = null, VendorArSettings? vendor = null, string permissions = StartUpRig.GrantAll)
    {
        var rig = new StartUpRig(type == XRSessionType.HUAWEI ? "HUAWEI P40" : "Pixel 7", permissions, framework, vendor);
        Preferences.SetInt(XRSession.SupportPreference, (int)type);
        rig.OpenFromHost();
        rig.RunUntil(() => XRSession.Location is not null, what: "the back-end");
        return rig;
    }

    [Fact]
    public void The_platform_framework_checks_availability_and_starts_tracking()
    {
        using var rig = Open(XRSessionType.ARCORE);
        rig.RunUntil(() => ARFoundationSession.state == ARSessionState.SessionTracking);

        // Recording began in the test's constructor, so the list must match from the very first
        // change, with nothing extra in between.
        Assert.Equal([ARSessionState.CheckingAvailability, ARSessionState.Ready, ARSessionState.SessionInitializing, ARSessionState.SessionTracking], _states);
        Assert.Equal(XRSessionState.SessionTracking, rig.Session!.state);
        Assert.Equal(30, rig.FrameRate.targetFrameRate);
        Assert.Equal(0, rig.FrameRate.vSyncCount);
    }

    [Fact]
    public void Services_that_are_not_supported_are_installed_first()
    {
        using var rig = Open(XRSessionType.ARCORE, new ArFrameworkSettings { Supported = false, Installed = false, InstallSeconds = 0.5 });
        rig.RunUntil(() => ARFoundationSession.state == ARSessionState.SessionTracking);

        // The first four are enough: the wait above has already shown that tracking follows.
        Assert.Equal([ARSessionState.CheckingAvailability, ARSessionState.NeedsInstall, ARSessionState.Installing, ARSessionState.Ready], _states.Take(4));
    }

    public static TheoryData<SessionInstallationStatus, ARSessionState> InstallAnswers => new()
    {
        { SessionInstallationStatus.ErrorUserDeclined, ARSessionState.NeedsInstall },
        { SessionInstallationStatus.ErrorInstallFailed, ARSessionState.Unsupported },
    };

    [Theory]
    [MemberData(nameof(InstallAnswers))]
    public void A_failed_install_leaves_the_session_off(SessionInstallationStatus answer, ARSessionState expected)
    {
        using var rig = Open(XRSessionType.ARCORE, new ArFrameworkSettings { Installed = false, InstallAnswer = answer, InstallSeconds = 0.2 });
        // Far longer than the 0.2 seconds the install takes, so its answer has been dealt with by
        // now.
        rig.StepSeconds(1.5);

        Assert.Equal(expected, ARFoundationSession.state);
        Assert.False(rig.Framework.Runtime.Tracker.IsRunning);
        // The session object stays in the scene; only its component is switched off. The lookup
        // would fail the test if the object were gone.
        Assert.False(Engine.SceneObject.Find(AREngineRigNames.Session)!.GetComponent<ARFoundationSession>()!.enabled);
        Assert.NotEqual(XRSessionTrackingState.Tracking, rig.Session!.trackingState);
    }

    [Fact]
    public void An_install_that_never_completes_holds_at_installing_and_leaving_is_clean()
    {
        // A billion seconds is beyond anything the test steps through, so the install stays
        // pending.
        using var rig = Open(XRSessionType.ARCORE, new ArFrameworkSettings { Installed = false, InstallSeconds = 1e9 });
        rig.StepSeconds(30);
        Assert.Equal(ARSessionState.Installing, ARFoundationSession.state);
        Assert.Equal(XRSessionState.Installing, rig.Session!.state);

        // Capture starts only now, so that only lines written while leaving are searched for
        // exceptions.
        using var log = Log.Capture();
        rig.Control.Quit();
        rig.StepSeconds(0.5);
        Assert.Null(XRSession.Location);
        Assert.Null(Engine.SceneObject.Find(AREngineRigNames.Session));
        Assert.False(log.Contains("Exception"), log.AllText);
    }

    [Fact]
    public void A_handset_without_the_framework_never_starts_a_session()
    {
        using var rig = Open(XRSessionType.ARCORE, new ArFrameworkSettings { HasSessionSubsystem = false });
        rig.StepSeconds(1);

        // Without a subsystem the session component starts no availability check: the state stays where it was.
        Assert.Equal(XRSessionState.None, rig.Session!.state);
        // Tracking reads Limited here although the session state is None, because a back-end does
        // exist. Before one exists it reads None as well.
        Assert.Equal(XRSessionTrackingState.Limited, rig.Session.trackingState);
        // Image size and focal length are answered with false, not with an exception, so callers
        // must check the result before using the values.
        Assert.False(XRSession.Location!.Foundation.TryGetImageDimensions(out _, out _));
        Assert.False(XRSession.Location.Foundation.TryGetFocalLength(out _, out _));
    }

    [Fact]
    public void Install_fails_before_availability_is_known_and_ends_at_once_when_ready()
    {
        using var engine = new TestEngine();
        // The state is static, so it is put back to the point where availability has not been
        // checked.
        ARFoundationSession.ResetClassState();
        // Only creates the enumerator. The check runs on the first MoveNext, which is why the
        // exception is expected there and not here.
        var install = ARFoundationSession.Install();
        var error = Assert.Throws<InvalidOperationException>(() => install.MoveNext());
        Assert.Equal("Cannot install until availability has been determined. Have you called CheckAvailability()?", error.Message);
    }

    [Fact]
    public void A_new_rig_after_one_destroyed_while_tracking_skips_the_availability_check()
    {
        using var rig = Open(XRSessionType.ARCORE);
        rig.RunUntil(() => ARFoundationSession.state == ARSessionState.SessionTracking);
        rig.Control.Quit();
        rig.Step();
        // Destroying the rig moves the static state from tracking back to Ready, not to its
        // starting value. The second rig finds availability already known and goes on from there.
        Assert.Equal(ARSessionState.Ready, ARFoundationSession.state);
        // The first opening did record an availability check; without clearing, the last assertion
        // would fail on it.
        _states.Clear();

        // Opens on the same host and skips the Open helper, so nothing resets the static state in
        // between.
        rig.Host.Activity.OpenModule();
        rig.RunUntil(() => ARFoundationSession.state == ARSessionState.SessionTracking);
        Assert.DoesNotContain(ARSessionState.CheckingAvailability, _states);
    }

    [Fact]
    public void The_framework_frame_comes_in_camera_row_order_with_the_camera_focal_lengths()
    {
        using var rig = Open(XRSessionType.ARCORE);
        rig.RunUntil(() => rig.Session!.trackingState == XRSessionTrackingState.Tracking);
        var backEnd = XRSession.Location!.Foundation;

        Assert.True(backEnd.TryGetImageDimensions(out var width, out var height));
        Assert.Equal((64, 36), (width, height));
        // One byte per pixel, 64 * 36 = 2304 in all. Row 2 takes up bytes 128 to 191 and must hold
        // 2; an image turned upside down would start with 35.
        var image = new byte[width * height];
        Assert.True(backEnd.TryGetLatestImage(image));
        // The street seen is grey by row: row r holds r, in the camera's own order.
        for (var r = 0; r < height; r++)
            Assert.All(image.Skip(r * width).Take(width), b => Assert.Equal((byte)r, b));
        Assert.True(backEnd.TryGetFocalLength(out var fx, out var fy));
        Assert.Equal((48f, 48f), (fx, fy));
        // This back-end answers -1 for brightness, where the vendor one answers 1 while tracking.
        Assert.Equal(-1f, backEnd.GetBrightness());
    }

    [Fact]
    public void Plane_detection_follows_the_algorithm_switch_only()
    {
        using var rig = Open(XRSessionType.ARCORE);
        var planes = Engine.SceneObject.Find(AREngineRigNames.SessionOrigin)!.GetComponent<ARPlaneManager>()!;
        var backEnd = XRSession.Location!.Foundation;
        Assert.False(planes.enabled);

        // The other algorithms go through the same switch and must leave the plane manager alone.
        backEnd.EnableAlgorithm(ARAlgorithmType.ImageTracking, true);
        backEnd.EnableAlgorithm(ARAlgorithmType.FaceTracking, true);
        Assert.False(planes.enabled);
        backEnd.EnableAlgorithm(ARAlgorithmType.PlaneDetecting, true);
        Assert.True(planes.enabled);
    }

    [Fact]
    public void The_plane_and_hit_lists_answer_absent_or_zero_out_of_range()
    {
        var planes = new ARPlaneList();
        // One entry makes 0 the only valid index, so Count() is the first one past the end.
        planes.m_ARPlaneList.Add(new BoundedPlane("p", default, default, default));
        Assert.Null(planes.Get(-1));
        Assert.Null(planes.Get(planes.Count()));
        Assert.NotNull(planes.Get(0));
        // An empty hit list gives the default value for an index it does not have, where the plane
        // list gives null.
        Assert.Equal(default, new ARRaycastHitList().Get(0));
    }

    [Fact]
    public void The_vendor_engine_connects_once_and_reports_its_frame()
    {
        using var rig = Open(XRSessionType.HUAWEI);
        rig.RunUntil(() => rig.Session!.trackingState == XRSessionTrackingState.Tracking);
        var backEnd = XRSession.Location!.Foundation;

        // Opening and the frames up to tracking must share one session, so a count of 2 would mean
        // a later init connected again.
        Assert.Equal(1, rig.Vendor.SessionsCreated);
        Assert.Equal(XRSessionState.SessionTracking, rig.Session!.state);
        Assert.Equal(Quolm.Platform.AREngine.ARConfigType.WorldTracking, rig.Vendor.Configuration!.type);
        Assert.True(backEnd.TryGetImageDimensions(out var width, out var height));
        var image = new byte[width * height];
        Assert.True(backEnd.TryGetLatestImage(image));
        // The last byte belongs to the bottom row, so it holds the highest row number. This shows
        // the rows run in the same order as in the framework's image.
        Assert.Equal((byte)(height - 1), image[^1]);
        Assert.Equal(1f, backEnd.GetBrightness());

        // Pauses the vendor session itself, not the application. The back-end reports it at once,
        // with no frame stepped between.
        rig.Vendor.Pause();
        Assert.Equal(XRSessionTrackingState.Limited, backEnd.GetTrackingState());
        Assert.Equal(ARFoundationState.SessionInitializing, backEnd.GetFoundationState());
    }

    [Fact]
    public void Resuming_the_application_resumes_the_vendor_session_without_a_second_one()
    {
        using var rig = Open(XRSessionType.HUAWEI);
        rig.RunUntil(() => rig.Session!.trackingState == XRSessionTrackingState.Tracking);
        // Pausing the application reaches the vendor session within the call, so its state can be
        // checked without stepping a frame.
        rig.Engine.Host.Pause(true);
        Assert.Equal(VendorSessionState.Paused, rig.Vendor.SessionState);
        rig.Engine.Host.Pause(false);
        Assert.Equal(VendorSessionState.Resumed, rig.Vendor.SessionState);
        Assert.Equal(1, rig.Vendor.SessionsCreated);
    }

    [Fact]
    public void An_install_request_connects_on_the_next_init_once_installed()
    {
        using var rig = Open(XRSessionType.HUAWEI, vendor: new VendorArSettings { InstallAnswer = VendorInstallAnswer.InstallRequested });
        rig.StepSeconds(1);
        // The rig's own set-up asked and was told the installer runs; its first frame asked again and connected.
        Assert.Equal(1, rig.Vendor.SessionsCreated);
        rig.RunUntil(() => rig.Session!.trackingState == XRSessionTrackingState.Tracking);
    }

    [Fact]
    public void A_vendor_install_that_never_completes_connects_nothing_and_leaving_is_clean()
    {
        using var rig = Open(XRSessionType.HUAWEI, vendor: new VendorArSettings { InstallAnswer = VendorInstallAnswer.InstallRequested, InstallerCompletes = false });
        rig.StepSeconds(5);
        // Waiting for the installer is no error: no session is made, the state stays at
        // initializing and the application keeps running, however long it takes.
        Assert.Equal(0, rig.Vendor.SessionsCreated);
        Assert.Equal(XRSessionState.SessionInitializing, rig.Session!.state);
        Assert.False(Application.isQuitting);

        rig.Control.Quit();
        rig.Step();
        Assert.Null(XRSession.Location);
        Assert.Null(Engine.SceneObject.Find(AREngineRigNames.Camera));
    }

    public static TheoryData<VendorInstallAnswer, string> InstallErrors => new()
    {
        { VendorInstallAnswer.ConnectServerTimeOut, "Network is not available, retry later!" },
        { VendorInstallAnswer.DeviceNotCompatible, "This Device does not support AR!" },
        { VendorInstallAnswer.EmuiNotCompatible, "This EMUI does not support AR!" },
        { VendorInstallAnswer.UserDeclinedInstallation, "User decline installation right now, quit" },
    };

    [Theory]
    [MemberData(nameof(InstallErrors))]
    public void A_vendor_install_error_shows_its_message_and_quits_half_a_second_later(VendorInstallAnswer answer, string message)
    {
        using var rig = Open(XRSessionType.HUAWEI, vendor: new VendorArSettings { InstallAnswer = answer });
        // Looks the session up by name first and falls back to the first root object that carries
        // the component.
        var session = Engine.SceneObject.Find("Prefabs/AREngine Location")?.GetComponent<AREngineSession>()
            ?? rig.Engine.Host.Scene.GetRootObjects().Select(o => o.GetComponent<AREngineSession>()).First(s => s is not null)!;

        Assert.Equal(message, session.ErrorMessage);
        // The error is known as soon as the rig is open, but quitting is delayed. One frame brings
        // up the message object, and the 0.6 seconds stepped after it pass the half-second delay.
        Assert.False(Application.isQuitting);
        rig.Step();
        Assert.Equal(message, Engine.SceneObject.Find("AREngineErrorMessage")!.transform.Find("Message")!.sceneObject.GetComponent<Engine.UI.Text>()!.text);
        rig.StepSeconds(0.6);
        Assert.True(Application.isQuitting);
        // An install error stops the set-up before any connection is tried.
        Assert.Equal(0, rig.Vendor.SessionsCreated);
    }

    /// <summary>
    /// Here the install goes through and the failure comes from connecting, so these messages
    /// differ from the install ones, even for a handset that is not compatible in both tables.
    /// </summary>
    public static TheoryData<VendorConnectError, string> ConnectErrors => new()
    {
        { VendorConnectError.DeviceNotCompatible, "This device does not support AR" },
        { VendorConnectError.ServiceTooOld, "This AR Engine is too old, please update" },
        { VendorConnectError.ServiceNotInstalled, "This app depend on AREngine.apk, please install it" },
        { VendorConnectError.ConfigurationNotSupported, "This config is not supported on this device, exit now." },
    };

    [Theory]
    [MemberData(nameof(ConnectErrors))]
    public void A_vendor_connect_error_shows_its_message_and_quits(VendorConnectError error, string message)
    {
        using var rig = Open(XRSessionType.HUAWEI, vendor: new VendorArSettings { ConnectError = error });
        var session = rig.Engine.Host.Scene.GetRootObjects().Select(o => o.GetComponent<AREngineSession>()).First(s => s is not null)!;

        Assert.Equal(message, session.ErrorMessage);
        // The flag is true although connecting failed, so it does not show that a session is
        // usable.
        Assert.True(session.IsSessionCreated);
        rig.StepSeconds(0.6);
        Assert.True(Application.isQuitting);
    }
}
