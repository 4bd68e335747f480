/*
 * Runs the localization client of the opened module frame by frame on a virtual clock, and checks
 * when it sends a request, what the request carries and how the result is reported. Typically a
 * test builds a rig, opens the module from the host and waits with RunUntil until tracking runs
 * and the controller's own first attempt is over, then subscribes and makes its own request. That
 * order keeps the controller's result out of the test's list. The captured log gives the number of
 * requests, and XRSession.Location holds the last one sent. The second class covers sensor
 * readings and the session state that depends on GPS.
 */
using Device.Phone;
using Engine;
using Engine.Mathematics;
using Module.Tests.Localization;
using Quolm.XRSession;
using Site;

namespace Module.Tests.Locating;

/// <summary>The localization client's pipeline in the running module, on the virtual clock, against the real server.</summary>
public sealed class LocationPipelineTests(LocalizationServerFixture server) : IClassFixture<LocalizationServerFixture>
{
    /// <summary>
    /// Three triggers follow one another in a single run: the controller's first request, a
    /// re-location by time and one by distance. The request count goes 1, 2, 3, so each part builds
    /// on the state the part before it left behind.
    /// </summary>
    [Theory]
    [InlineData("Pixel 7")]
    [InlineData("HUAWEI P40")]
    public void A_street_frame_is_located_the_AR_camera_stands_at_the_true_pose_and_relocation_follows_time_and_distance(string model)
    {
        using var rig = LocatingRig.Create(server, street: true, model: model);
        // Capturing has to start before the module opens, because LocatingRig.Requests counts from
        // this log and the controller's first request must be in it.
        using var log = Log.Capture();
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Control.CurrentLocationResult is not null, maxFrames: 3000, what: "the first location");

        var answer = rig.Control.CurrentLocationResult!;
        // The truth is computed from the simulated phone's pose, so the checks below do not lean
        // on the module's own idea of where it is.
        var truth = LocatingRig.TrueCamera(rig.Phone.Pose);
        // The answer's x, y, z are the camera's position in the world frame (site x, site z, site y).
        var answered = new Vector3(answer.x, answer.y, answer.z);
        Assert.True(LocatingRig.DistanceCm(answered, truth.Position) < 10f, $"answered {answered}, true {truth.Position}");

        // The aligned parent puts the tracked camera where the phone really is, looking where it looks.
        var camera = rig.Control.ARCamera!.transform;
        // Checked apart from the answer: a correct answer applied wrongly to the parent would pass
        // the check above and fail here.
        Assert.True(LocatingRig.DistanceCm(camera.position, truth.Position) < 10f, $"AR camera {camera.position}, true {truth.Position}");
        Assert.True(Vector3.Angle(camera.forward, truth.Forward) < 1f, $"AR camera looks {camera.forward}, true {truth.Forward}");

        // Sent as 450 × 800 portrait with the focal lengths in pixels of that image.
        var sent = XRSession.Location!.LastRequest!.cameraConfig;
        Assert.Equal((450, 800), (sent.width, sent.height));
        // The focal length is 1450 pixels in a 1080 × 1920 frame and each axis scales by its own
        // ratio. Both come to about 604.17, because 450 / 1080 equals 800 / 1920.
        Assert.Equal(1450f * 450 / 1080, sent.fx, 2);
        Assert.Equal(1450f * 800 / 1920, sent.fy, 2);
        Assert.Equal(1, rig.Control.CurrentLocationCount);
        Assert.Equal(1, LocatingRig.Requests(log));

        // Automatic re-location: nothing due just after the success; due once the interval passed.
        rig.Session!.StartAutoLocation(3f, 1000f);
        rig.StepSeconds(2.5);
        Assert.Equal(1, LocatingRig.Requests(log));
        rig.RunUntil(() => LocatingRig.Requests(log) == 2, maxFrames: 200, what: "the re-location by time");
        // The answer has to be in before the walk starts, since the distance counts from the
        // snapshot taken after this success.
        rig.RunUntil(() => !XRSession.Location.IsLocating, what: "its answer");

        // ... and once the camera walked farther than the distance from the snapshot taken after that success.
        rig.Session.StartAutoLocation(1000f, 2f);
        var start = rig.Phone.Pose;
        // Walks along x to a distance measured from the fixed start, not from the current place,
        // so a second call continues the same walk.
        void WalkTo(double metres)
        {
            // The small tolerance keeps rounding in the summed steps from causing one more, nearly
            // empty step.
            while (rig.Phone.Pose.Position.X - start.Position.X < metres - 1e-6)
            {
                // Steps of 0.1 m every 0.1 s make a walk of 1 m/s instead of a jump, which would
                // lose tracking. Math.Min shortens the last step so that the walk ends exactly on
                // the target.
                var x = Math.Min(metres, rig.Phone.Pose.Position.X - start.Position.X + 0.1);
                rig.Phone.MoveTo(start.WithPosition(new SiteVector(start.Position.X + x, start.Position.Y, start.Position.Z)));
                rig.StepSeconds(0.1);
            }
            rig.RunUntil(() => rig.Session!.trackingState == XRSessionTrackingState.Tracking, what: "tracking after the walk");
            // Half a second more gives a due re-location the time to start, so an unchanged count
            // afterwards means something.
            rig.StepSeconds(0.5);
        }
        // 1.8 m is still short of the 2 m limit, so the count must stay at 2.
        WalkTo(1.8);
        Assert.Equal(2, LocatingRig.Requests(log));
        Assert.False(XRSession.Location.IsLocating);
        // Adds 0.5 m to the same walk; at 2.3 m from the start the limit is passed.
        WalkTo(2.3);
        rig.RunUntil(() => LocatingRig.Requests(log) == 3, what: "the re-location's request");
        rig.RunUntil(() => !XRSession.Location.IsLocating, what: "its answer");
        Assert.Equal(XRSessionTrackingState.Tracking, rig.Session.trackingState);
    }

    /// <summary>
    /// The frame reaches the server and comes back with a status other than success. The subscriber
    /// must still get the server's data, and the parent of the AR camera must keep its pose.
    /// </summary>
    [Fact]
    public void A_frame_the_server_cannot_place_is_a_locate_failure_with_the_answer_and_moves_nothing()
    {
        using var rig = LocatingRig.Create(server, street: false);
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Session?.trackingState == XRSessionTrackingState.Tracking, what: "tracking");
        var parent = XRSession.Location!.Foundation.ParentOfARCamera!;
        // Taken before the request as the values to compare with; the check at the end allows no
        // tolerance.
        var before = (parent.position, parent.rotation);
        var results = new List<(ARLocationStatus, LocateResult?)>();
        rig.Session!.OnLocationResultEvent += r => results.Add((r.status, r.data));

        rig.Session.RequestOnceLocation(null, 0f);
        // A second request while the first is in flight is answered by the first's one result.
        rig.Session.RequestOnceLocation(null, 0f);
        rig.RunUntil(() => results.Count > 0, maxFrames: 3000, what: "the answer");
        // Leaves time for a second result to turn up, which Assert.Single below would then catch.
        rig.StepSeconds(0.5);

        var (status, data) = Assert.Single(results);
        Assert.Equal(ARLocationStatus.LOCATE_FAIL, status);
        Assert.NotNull(data);
        Assert.NotEqual(LocateResult.SuccessStatus, data!.status);
        Assert.Equal(before, (parent.position, parent.rotation));
        Assert.False(XRSession.Location.IsLocating);
    }

    /// <summary>
    /// The last number is the least count of requests the one call must produce. Without a retry
    /// window a single attempt is enough; with a window of 1 s at least three must be sent, yet
    /// still one report arrives.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, ARLocationStatus.CHECK_NETWORK_FAIL, 1)]
    [InlineData("http://127.0.0.1:9/locate", 0f, ARLocationStatus.CHECK_NETWORK_FAIL, 1)]
    // A retry window turns every failure inside it into a new attempt; one report comes when it has passed.
    [InlineData(null, 1.0f, ARLocationStatus.CHECK_NETWORK_FAIL, 3)]
    public void Failures_before_the_server_are_reported_once_each_request(string? url, float retryWindow, ARLocationStatus expected, int minRequests)
    {
        using var rig = new StartUp.StartUpRig("Pixel 7", configure: c => c.locationConfig = new ARLocationConfig { CheckVerticalTime = 5f, Locate_Base_URL = url });
        using var log = Log.Capture();
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Session?.trackingState == XRSessionTrackingState.Tracking, what: "tracking");
        // Waits until the controller's request has been sent and has ended. It would otherwise be
        // counted as one of this test's requests, or its result would land in the list.
        rig.RunUntil(() => XRSession.Location is { IsLocating: false } && LocatingRig.Requests(log) >= 1, what: "the controller's first request");
        var before = LocatingRig.Requests(log);
        var results = new List<ARLocationStatus>();
        rig.Session!.OnLocationResultEvent += r => results.Add(r.status);

        rig.Session.RequestOnceLocation(null, retryWindow);
        rig.RunUntil(() => results.Count > 0, maxFrames: 3000, what: "the report");
        // A second report would show up in this extra second and break the comparison with a
        // one-element list.
        rig.StepSeconds(1.0);

        Assert.Equal([expected], results);
        Assert.True(LocatingRig.Requests(log) - before >= minRequests, $"{LocatingRig.Requests(log) - before} requests");
        Assert.Null(results.Count == 1 ? null : "more than one report");
    }

    /// <summary>
    /// The limits of 40 s and 20 m count from a success. There has been none, so neither holds back
    /// the next attempt.
    /// </summary>
    [Fact]
    public void Before_any_success_automatic_relocation_starts_an_attempt_in_the_frame_after_each_report()
    {
        using var rig = LocatingRig.Create(null, street: false);
        using var log = Log.Capture();
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Session?.trackingState == XRSessionTrackingState.Tracking, what: "tracking");
        rig.RunUntil(() => XRSession.Location is { IsLocating: false } && LocatingRig.Requests(log) >= 1, what: "the controller's request over");
        var reports = 0;
        // AttemptEnded also fires for automatic attempts, which OnLocationResultEvent does not
        // pass on, so the test has to count here.
        XRSession.Location!.AttemptEnded += (_, _) => reports++;

        rig.Session!.StartAutoLocation(40f, 20f);
        // Each pass waits for one more report and allows 50 frames for it. A client that waited
        // out the 40 s interval would run into that limit.
        for (var frame = 0; frame < 20; frame++)
            rig.RunUntil(() => reports > frame, maxFrames: 50, what: $"automatic attempt {frame + 1}");

        // Nobody asked: automatic attempts reach no subscriber (the controller's count stays at its one network failure).
        Assert.True(reports >= 20);
        Assert.Equal(1, rig.Control.CurrentLocationCount);
        rig.Session.StopAutoLocation();
        // Stopping does not cut off an attempt already in flight, so its report is let in before
        // the count is noted. From then on the count must not change.
        rig.RunUntil(() => !XRSession.Location.IsLocating, what: "the last attempt over");
        var after = reports;
        rig.StepSeconds(1);
        Assert.Equal(after, reports);
    }

    /// <summary>
    /// The request waits for the phone to be held upright and gives up after checkVerticalTime,
    /// here 3 s. The phone stays tilted throughout.
    /// </summary>
    [Fact]
    public void A_phone_not_held_upright_fails_after_the_upright_time_and_not_before()
    {
        // Pitched 60° down: gravity points well out of the screen.
        var tilted = new PhonePose(new SiteVector(0, 4, 1.5), 0, -60, 0);
        using var rig = LocatingRig.Create(null, street: false, start: tilted, checkVerticalTime: 3f);
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Session?.trackingState == XRSessionTrackingState.Tracking, what: "tracking");
        // The controller's own request has to finish first. A request made during another one
        // shares its result, and the measured time would then not begin at this test's call.
        rig.RunUntil(() => XRSession.Location is { IsLocating: false }, maxFrames: 400, what: "the controller's request over");
        var results = new List<(ARLocationStatus Status, float At)>();
        rig.Session!.OnLocationResultEvent += r => results.Add((r.status, Time.realtimeSinceStartup));
        var asked = Time.realtimeSinceStartup;

        rig.Session.RequestOnceLocation(null, 0f);
        // 2.8 s is just below the limit and must bring nothing; the 0.6 s after it carries the
        // clock to 3.4 s, past the limit.
        rig.StepSeconds(2.8);
        Assert.Empty(results);
        rig.StepSeconds(0.6);

        var (status, at) = Assert.Single(results);
        Assert.Equal(ARLocationStatus.CHECK_VERTICAL_FAIL, status);
        // The lower bound is the limit itself; the 0.3 s above it leaves room for the frames in
        // which the check runs and reports.
        Assert.InRange(at - asked, 3f, 3.3f);
    }

    [Fact]
    public void A_jump_of_the_camera_loses_tracking_and_live_requests_fail_the_session_check_until_reset()
    {
        using var rig = LocatingRig.Create(null, street: false);
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Session?.trackingState == XRSessionTrackingState.Tracking, what: "tracking");
        rig.RunUntil(() => XRSession.Location is { IsLocating: false } && rig.Control.CurrentLocationCount > 0, what: "the controller's request over");
        var client = XRSession.Location!;
        var results = new List<ARLocationStatus>();
        // Subscribes to the client itself, because the requests below go to the client and not
        // through the session.
        client.OnLocationResultEvent += r => results.Add(r.status);
        rig.Step();

        rig.Phone.Teleport(new PhonePose(new SiteVector(0, 30, 1.5), 0));
        // The client sees the jump at its next check; read it before the controller's reset of the next frame.
        for (var frame = 0; frame < 150 && client.trackingState != XRSessionTrackingState.Lost; frame++)
            rig.Engine.Host.StepFrame();
        Assert.Equal(XRSessionTrackingState.Lost, client.trackingState);
        client.RequestOnceLocation(null, 0f);
        // No frame is stepped after the request, so the failure has to be reported inside the
        // call.
        Assert.Equal([ARLocationStatus.CHECK_SESSION_STATE_FAIL], results);
        client.Reset();
        Assert.Equal(XRSessionTrackingState.Limited, client.trackingState);
    }

    /// <summary>
    /// A longer side over 800 becomes 800 and the other side shrinks by the same factor: 1080 × 800
    /// / 1920 = 450. For 1001 × 3 the short side is about 2.4 and 2 is expected. Sizes within 800
    /// are left alone and return false, and so is 0 × 1080, although 1080 exceeds 800.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true, 800, 450)]
    [InlineData(1080, 1920, true, 450, 800)]
    [InlineData(1440, 1080, true, 800, 600)]
    [InlineData(640, 480, false, 640, 480)]
    [InlineData(800, 800, false, 800, 800)]
    [InlineData(801, 801, true, 800, 800)]
    [InlineData(0, 1080, false, 0, 1080)]
    [InlineData(1001, 3, true, 800, 2)]
    public void CheckResize_brings_the_longer_side_to_800(int width, int height, bool resized, int expectedWidth, int expectedHeight)
    {
        // Both sizes are passed by reference and overwritten, so the comparison below reads the
        // new values.
        Assert.Equal(resized, ARLocation.CheckResize(ref width, ref height));
        Assert.Equal((expectedWidth, expectedHeight), (width, height));
    }
}

/// <summary>
/// Checks that switched-on sensors reach the request, and that the state of the GPS provider shows
/// in the session state.
/// </summary>
public sealed class LocationReadingsTests
{
    [Fact]
    public void Enabled_sensors_put_their_readings_into_the_request()
    {
        // No server answers at this address. The test needs none, since it inspects the request
        // and not the result.
        using var rig = new StartUp.StartUpRig("Pixel 7", configure: c => c.locationConfig = new ARLocationConfig
        {
            CheckVerticalTime = 5f,
            Locate_Base_URL = "http://127.0.0.1:9/locate",
            Enable_GPS = true,
            Enable_Bluetooth = true,
            Enable_Magnetic = true,
        });
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Session?.trackingState == XRSessionTrackingState.Tracking, what: "tracking");
        // The GPS bridge starts once the provider and the permission are there; let a few readings come in.
        rig.StepSeconds(4);
        rig.RunUntil(() => XRSession.Location is { IsLocating: false }, what: "no attempt in flight");
        // Read just before the request. The test does not move the phone in between, so the
        // latitude sent must equal this one.
        var gps = rig.Session!.GetGPSInfo();
        var before = XRSession.Location!.LastRequest;
        rig.Session.RequestOnceLocation(null, 0f);
        // The client may still hold the controller's earlier request, so the wait ends only when a
        // different object is there and the attempt is over.
        rig.RunUntil(() => !ReferenceEquals(XRSession.Location.LastRequest, before) && !XRSession.Location.IsLocating, what: "a request");

        var sent = XRSession.Location.LastRequest!;
        Assert.True(sent.bluetoothEnabled);
        Assert.NotNull(sent.bluetooth);
        Assert.True(gps.state, "no valid GPS reading");
        Assert.True(sent.gpsEnabled);
        Assert.Equal(gps.latitude, sent.gpsInfo!.latitude);
        Assert.InRange(sent.gpsInfo.latitude, 30, 33);
        Assert.True(sent.magnetismEnabled, "no gravity and magnetic readings");
        Assert.Equal(3, sent.magneticInfo.gravity!.Length);
        Assert.Equal(3, sent.magneticInfo.geomagnetic!.Length);
        Assert.NotEqual(XRSessionState.NoGPSService, rig.Session.state);
    }

    /// <summary>
    /// No frame is stepped between switching the provider and reading the state, so the state must
    /// follow at once in both directions.
    /// </summary>
    [Fact]
    public void With_GPS_in_use_a_switched_off_provider_reads_NoGPSService()
    {
        using var rig = new StartUp.StartUpRig("Pixel 7", configure: c => c.locationConfig = new ARLocationConfig { CheckVerticalTime = 5f, Enable_GPS = true });
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Session?.state == XRSessionState.SessionTracking, what: "tracking");

        rig.Host.Gps.ProviderEnabled = false;
        Assert.Equal(XRSessionState.NoGPSService, rig.Session!.state);
        rig.Host.Gps.ProviderEnabled = true;
        Assert.Equal(XRSessionState.SessionTracking, rig.Session.state);
    }
}
