/*
 * Checks SimulatedAREngine through the calls a client makes: install and permission requests, then
 * CreateSession, Configure, Resume and one Update per host frame, and at the end Pause or Stop.
 * Settings decide which failure is raised and at which of these calls. Frame gives the tracking
 * state, camera images and intrinsics, and an image is available only once an Update has followed
 * Resume. Each test builds its own DeviceRig, so no session or permission answer carries over.
 */
using Device.Camera;
using Device.VendorAr;
using Quolm.Platform.AREngine;

namespace Device.Tests.VendorAr;

public class VendorEngineTests
{
    /// <summary>
    /// CreateSession has to come first: a Resume without a session does nothing, and the engine
    /// would stay idle.
    /// </summary>
    private static void Connect(SimulatedAREngine engine)
    {
        engine.CreateSession();
        engine.Configure(new ARConfig());
        engine.Resume();
    }

    private static void RunFrames(DeviceRig rig, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The host steps before the engine updates, so each Update works on a new frame and
            // start-up can run its course.
            rig.Host.StepFrame();
            rig.Vendor.Update();
        }
    }

    [Theory]
    [InlineData(VendorInstallAnswer.ConnectServerTimeOut, typeof(ARConnectServerTimeOutException))]
    [InlineData(VendorInstallAnswer.DeviceNotCompatible, typeof(ARDeviceNotCompatibleException))]
    [InlineData(VendorInstallAnswer.EmuiNotCompatible, typeof(AREmuiNotCompatibleException))]
    [InlineData(VendorInstallAnswer.UserDeclinedInstallation, typeof(ARUserDeclinedInstallationException))]
    public void Install_errors_are_raised_by_setting(VendorInstallAnswer answer, Type error)
    {
        using var rig = new DeviceRig(vendor: new VendorArSettings { InstallAnswer = answer });
        // ThrowsAny shows that a client can catch the common base class; IsType then demands the
        // exact exception for the answer.
        Assert.IsType(error, Assert.ThrowsAny<AREngineException>(() => rig.Vendor.RequestInstall(true)));
    }

    [Fact]
    public void Install_requested_by_the_user_is_installed_on_the_next_request()
    {
        using var rig = new DeviceRig(vendor: new VendorArSettings { InstallAnswer = VendorInstallAnswer.InstallRequested });
        // A request not made by the user leaves the installation where it is. The user's request
        // starts it and still answers INSTALL_REQUESTED; the request after that finds it done.
        Assert.Equal(ARInstallStatus.INSTALL_REQUESTED, rig.Vendor.RequestInstall(userRequested: false));
        Assert.Equal(ARInstallStatus.INSTALL_REQUESTED, rig.Vendor.RequestInstall(userRequested: true));
        Assert.Equal(ARInstallStatus.INSTALLED, rig.Vendor.RequestInstall(userRequested: false));
    }

    [Fact]
    public void An_installer_that_never_completes_keeps_answering_install_requested()
    {
        // With InstallerCompletes off, the request that follows the user's own keeps its answer
        // instead of reaching INSTALLED.
        using var rig = new DeviceRig(vendor: new VendorArSettings { InstallAnswer = VendorInstallAnswer.InstallRequested, InstallerCompletes = false });
        rig.Vendor.RequestInstall(true);
        Assert.Equal(ARInstallStatus.INSTALL_REQUESTED, rig.Vendor.RequestInstall(false));
    }

    [Fact]
    public void No_frame_is_available_until_the_first_update_after_resume()
    {
        using var rig = new DeviceRig();
        Assert.Throws<ARNotYetAvailableException>(() => rig.Vendor.Frame.AcquireCameraImageBytes());
        Connect(rig.Vendor);
        // Connecting is not enough, since the first image comes with an Update. Clients should
        // expect this exception while they wait for it.
        Assert.Throws<ARNotYetAvailableException>(() => rig.Vendor.Frame.AcquireCameraImageBytes());
        RunFrames(rig, 1);
        using var image = rig.Vendor.Frame.AcquireCameraImageBytes();
        // The rig's default sensor is this small; tests that need the full 1920 × 1080 pass their
        // own camera settings.
        Assert.Equal((64, 36), (image.Width, image.Height));
    }

    [Fact]
    public void Tracking_is_paused_while_initializing_then_tracking_and_stopped_after_stop()
    {
        using var rig = new DeviceRig();
        Assert.Equal(ARTrackingState.STOPPED, rig.Vendor.Frame.GetTrackingState());
        Connect(rig.Vendor);
        // Ten frames fall within initialization and thirty in all go past it. The engine has no
        // separate state for starting up, so it reads PAUSED, just as it does after Pause.
        RunFrames(rig, 10);
        Assert.Equal(ARTrackingState.PAUSED, rig.Vendor.Frame.GetTrackingState());
        RunFrames(rig, 20);
        Assert.Equal(ARTrackingState.TRACKING, rig.Vendor.Frame.GetTrackingState());
        rig.Vendor.Pause();
        Assert.Equal(ARTrackingState.PAUSED, rig.Vendor.Frame.GetTrackingState());
        rig.Vendor.Resume();
        RunFrames(rig, 30);
        Assert.Equal(ARTrackingState.TRACKING, rig.Vendor.Frame.GetTrackingState());
        // Stop goes further than Pause: the state becomes STOPPED and the last image can no longer
        // be acquired.
        rig.Vendor.Stop();
        Assert.Equal(ARTrackingState.STOPPED, rig.Vendor.Frame.GetTrackingState());
        Assert.Throws<ARNotYetAvailableException>(() => rig.Vendor.Frame.AcquireCameraImageBytes());
    }

    [Fact]
    public void Stop_then_a_new_session_starts_a_new_tracking_frame()
    {
        using var rig = new DeviceRig();
        Connect(rig.Vendor);
        RunFrames(rig, 30);
        rig.Vendor.Stop();
        Connect(rig.Vendor);
        // Both counters run on across sessions, so the second connection brings each to 2. No
        // Update has followed it, so Initializing is in force from the start of the session.
        Assert.Equal(2, rig.Vendor.SessionsCreated);
        Assert.Equal(2, rig.Vendor.Tracker.FrameGeneration);
        Assert.Equal(Quolm.Platform.AR.NotTrackingReason.Initializing, rig.Vendor.Tracker.Reason);
    }

    [Fact]
    public void Full_sensor_frame_through_the_vendor_path_is_in_camera_row_order()
    {
        using var rig = new DeviceRig(camera: new CameraSensorSettings());
        Connect(rig.Vendor);
        RunFrames(rig, 1);
        using var image = rig.Vendor.Frame.AcquireCameraImageBytes();
        Assert.Equal((1920, 1080), (image.Width, image.Height));
        var y = image.Y;
        Assert.Equal(1920 * 1080, y.Length);
        // A first row of sky and a last row of ground show that rows run from top to bottom
        // without a flip. This needs a pose that holds the sensor upright; in portrait the sky
        // would fill the first columns instead.
        Assert.True(y[..1920].ToArray().All(b => b == SkyAboveFrameSource.Sky));
        Assert.True(y[^1920..].ToArray().All(b => b == SkyAboveFrameSource.Ground));
    }

    [Fact]
    public void A_released_image_cannot_be_read()
    {
        using var rig = new DeviceRig();
        Connect(rig.Vendor);
        RunFrames(rig, 1);
        var image = rig.Vendor.Frame.AcquireCameraImageBytes();
        image.Dispose();
        // Reading Y after Dispose throws instead of returning old bytes, so callers must copy what
        // they need while they hold the image.
        Assert.Throws<ObjectDisposedException>(() => image.Y.Length);
    }

    [Fact]
    public void Intrinsics_are_the_sensor_settings()
    {
        using var rig = new DeviceRig(camera: new CameraSensorSettings());
        // Read without a session, so the values come from the settings and not from a delivered
        // frame. The principal point (960, 540) is the centre of 1920 × 1080.
        var k = rig.Vendor.Frame.GetImageIntrinsics();
        Assert.Equal((1450f, 1450f, 960f, 540f, 1920, 1080), (k.focalLengthX, k.focalLengthY, k.principalPointX, k.principalPointY, k.imageWidth, k.imageHeight));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Permission_request_is_answered_at_the_next_pump(bool grantedAtStart, bool grantWhenAsked, bool expected)
    {
        using var rig = new DeviceRig(permission: new SettingsCameraPermission(grantedAtStart, grantWhenAsked));
        bool? answer = null;
        rig.Vendor.RequestPermissions([SimulatedAREngine.CameraPermission], granted => answer = granted);
        // The callback must not run inside RequestPermissions, even when permission is already
        // granted. It runs from PumpAsyncTasks, so a client has to pump to get its answer.
        Assert.Null(answer);
        rig.Vendor.PumpAsyncTasks();
        Assert.Equal(expected, answer);
        Assert.Equal(expected, rig.Vendor.HasPermission(SimulatedAREngine.CameraPermission));
    }

    [Fact]
    public void Resuming_without_camera_permission_raises_permission_denied()
    {
        using var rig = new DeviceRig(permission: new SettingsCameraPermission(false, false));
        // Creating the session succeeds without permission; the refusal comes at Resume.
        rig.Vendor.CreateSession();
        Assert.Throws<ARCameraPermissionDeniedException>(rig.Vendor.Resume);
    }

    [Theory]
    [InlineData(VendorConnectError.DeviceNotCompatible, typeof(ARDeviceNotCompatibleException))]
    [InlineData(VendorConnectError.ServiceTooOld, typeof(ARServiceTooOldException))]
    [InlineData(VendorConnectError.ServiceNotInstalled, typeof(ARServiceNotInstalledException))]
    [InlineData(VendorConnectError.ConfigurationNotSupported, typeof(ARConfigurationNotSupportedException))]
    public void Connect_errors_are_raised_when_configuring_after_the_session_was_created(VendorConnectError error, Type expected)
    {
        using var rig = new DeviceRig(vendor: new VendorArSettings { ConnectError = error });
        rig.Vendor.CreateSession();
        // The session already exists when Configure fails, so code that handles these errors has
        // one on its hands.
        Assert.Equal(1, rig.Vendor.SessionsCreated);
        Assert.IsType(expected, Assert.ThrowsAny<AREngineException>(() => rig.Vendor.Configure(new ARConfig())));
    }

    [Fact]
    public void Session_calls_without_a_session_do_nothing()
    {
        using var rig = new DeviceRig();
        // With no session these calls are ignored instead of throwing, and the UpdateCount of 0
        // shows that Update never reached the tracker.
        rig.Vendor.Resume();
        rig.Vendor.Update();
        rig.Vendor.Pause();
        Assert.Equal(VendorSessionState.None, rig.Vendor.SessionState);
        Assert.Equal(0, rig.Vendor.Tracker.UpdateCount);
    }
}
