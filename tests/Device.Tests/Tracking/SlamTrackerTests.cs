/*
 * Checks SlamTracker, which turns a phone's true pose into the pose an AR session reports, with a
 * start-up delay, a speed limit and drift. The tests supply the clock: Start, Reset and Update
 * take a time in seconds, and the phone has to be moved before the Update that should see it.
 * Frame maps the world into the session, so the true position taken through it is the reference
 * for measuring drift.
 */
using Device.Phone;
using Device.Tracking;
using Engine;
using Quolm.Platform.AR;
using Site;

namespace Device.Tests.Tracking;

public class SlamTrackerTests
{
    private static readonly PhonePose Start = new(new SiteVector(0, 0, 1.5), 0);

    /// <summary>
    /// Starts at time 0 but makes no Update, leaving each test to choose the time of its first
    /// sample.
    /// </summary>
    private static (Device.Phone.Phone Phone, SlamTracker Tracker) Started(TrackingSettings? settings = null)
    {
        var phone = new Device.Phone.Phone(new PhoneSettings(), Start);
        var tracker = new SlamTracker(phone, settings ?? new TrackingSettings());
        tracker.Start(0);
        return (phone, tracker);
    }

    /// <summary>Walks north at 1 m/s in 50 ms steps for <paramref name="metres"/>, from <paramref name="t"/>; returns the end time.</summary>
    private static double Walk(Device.Phone.Phone phone, SlamTracker tracker, double t, double metres)
    {
        // Rounding before the cast keeps a quotient just under a whole number from losing a step.
        // Walking 10 m takes 200 steps and 10 s, well below the default speed limit.
        var steps = (int)Math.Round(metres / 0.05);
        for (var i = 0; i < steps; i++)
        {
            var p = phone.Pose;
            phone.MoveTo(p.WithPosition(p.Position + new SiteVector(0, 0.05, 0)));
            t += 0.05;
            tracker.Update(t, ScreenOrientation.Portrait);
        }
        return t;
    }

    /// <summary>
    /// Mapping the true position through the tracker's own frame removes the frame's offset, so
    /// what remains is drift. Pose and Frame must exist, so this needs an Update first.
    /// </summary>
    private static float PositionError(Device.Phone.Phone phone, SlamTracker tracker) =>
        (tracker.Pose!.Value.position - tracker.Frame!.PositionInSession(phone.WorldPosition)).magnitude;

    [Theory]
    [InlineData(0.0, TrackingState.Limited, NotTrackingReason.Initializing)]
    [InlineData(0.48, TrackingState.Limited, NotTrackingReason.Initializing)]
    [InlineData(0.5, TrackingState.Tracking, NotTrackingReason.None)]
    [InlineData(3.0, TrackingState.Tracking, NotTrackingReason.None)]
    public void Tracking_is_limited_for_half_a_second_after_start(double at, TrackingState state, NotTrackingReason reason)
    {
        var (_, tracker) = Started();
        // The boundary belongs to tracking: 0.48 s is still initializing, exactly 0.5 s is not.
        tracker.Update(at, ScreenOrientation.Portrait);
        Assert.Equal(state, tracker.State);
        Assert.Equal(reason, tracker.Reason);
    }

    [Theory]
    [InlineData(0.1, TrackingState.Tracking)]   // 2 m/s
    [InlineData(0.2, TrackingState.Limited)]    // 4 m/s, above the 3 m/s limit
    public void Moving_faster_than_the_limit_limits_tracking(double stepMetres, TrackingState expected)
    {
        var (phone, tracker) = Started();
        // This update gets past initialization and leaves a sample 50 ms before the next one, from
        // which the speed is measured.
        tracker.Update(1.0, ScreenOrientation.Portrait);
        phone.MoveTo(Start.WithPosition(Start.Position + new SiteVector(stepMetres, 0, 0)));
        tracker.Update(1.05, ScreenOrientation.Portrait);
        Assert.Equal(expected, tracker.State);
        if (expected == TrackingState.Limited)
            Assert.Equal(NotTrackingReason.ExcessiveMotion, tracker.Reason);
    }

    [Fact]
    public void Position_drift_grows_with_the_distance_walked()
    {
        // Heading drift is switched off so the error comes from distance alone: 0.02 × 10 m = 0.2
        // m, and 0.02 × 50 m = 1.0 m.
        var (phone, tracker) = Started(new TrackingSettings { DriftDegreesPerMinute = 0, DriftFractionOfDistance = 0.02 });
        tracker.Update(0, ScreenOrientation.Portrait);
        Assert.Equal(0f, PositionError(phone, tracker), 5);

        var t = Walk(phone, tracker, 0, 10);
        var afterTen = PositionError(phone, tracker);
        // Continuing from t keeps the clock running forward and the pace at 1 m/s; the 40 m add to
        // the first 10.
        Walk(phone, tracker, t, 40);
        var afterFifty = PositionError(phone, tracker);

        Assert.Equal(0.2, afterTen, 2);
        Assert.Equal(1.0, afterFifty, 2);
        Assert.Equal(50, tracker.DistanceWalked, 1);
    }

    [Fact]
    public void Heading_drifts_by_the_set_degrees_per_minute_even_standing_still()
    {
        var (phone, tracker) = Started(new TrackingSettings { DriftDegreesPerMinute = 3 });
        // Includes the sample at 60 s, so a full minute of drift has built up and 3 degrees are
        // expected.
        for (var t = 0.0; t <= 60.0001; t += 0.5)
            tracker.Update(t, ScreenOrientation.Portrait);
        // The phone's true rotation carried into the session frame; the angle between it and the
        // reported rotation is the drift.
        var ideal = tracker.Frame!.WorldToSession * phone.ViewRotationWorld;
        Assert.Equal(3.0, Engine.Mathematics.Quaternion.Angle(ideal, tracker.Pose!.Value.rotation), 1);
        Assert.Equal(0f, tracker.Pose!.Value.position.magnitude, 4);   // no distance walked, at the origin
    }

    [Fact]
    public void Session_frame_starts_at_the_camera_and_is_gravity_aligned()
    {
        // A start away from the site origin, with a heading other than 0, would expose a tracker
        // that reported site coordinates unchanged.
        var phone = new Device.Phone.Phone(new PhoneSettings(), new PhonePose(new SiteVector(3, 4, 1.6), 70, -20, 0));
        var tracker = new SlamTracker(phone, new TrackingSettings());
        tracker.Start(0);
        tracker.Update(0, ScreenOrientation.Portrait);
        var pose = tracker.Pose!.Value;
        Assert.Equal(0f, pose.position.magnitude, 5);
        // The camera's forward keeps its true elevation in the session frame: only the heading is arbitrary.
        var forward = pose.rotation * Engine.Mathematics.Vector3.forward;
        Assert.Equal(-Math.Sin(20 * Math.PI / 180), forward.y, 4);
    }

    [Fact]
    public void Reset_starts_a_new_frame_where_the_phone_is_now()
    {
        var (phone, tracker) = Started();
        var t = Walk(phone, tracker, 0, 5);
        var firstFrame = tracker.Frame;
        Assert.True(tracker.Pose!.Value.position.magnitude > 4.9f);

        tracker.Reset(t);
        // Reset drops the pose at once, so callers must expect null until the next Update.
        Assert.Null(tracker.Pose);
        tracker.Update(t + 0.02, ScreenOrientation.Portrait);

        // The first Start counts as generation 1. Only 0.02 s have passed since the reset, so
        // initialization is running again.
        Assert.Equal(2, tracker.FrameGeneration);
        Assert.NotEqual(firstFrame, tracker.Frame);
        Assert.Equal(0f, tracker.Pose!.Value.position.magnitude, 4);
        Assert.Equal(0, tracker.DistanceWalked, 6);
        Assert.Equal(TrackingState.Limited, tracker.State);
        Assert.Equal(NotTrackingReason.Initializing, tracker.Reason);
    }

    [Fact]
    public void Teleport_is_seen_as_a_jump_not_as_walking()
    {
        var (phone, tracker) = Started(new TrackingSettings { DriftDegreesPerMinute = 0 });
        tracker.Update(1, ScreenOrientation.Portrait);
        var before = tracker.Pose!.Value.position;

        phone.Teleport(Start.WithPosition(Start.Position + new SiteVector(30, 40, 0)));
        tracker.Update(1.02, ScreenOrientation.Portrait);

        // The offset (30, 40) has length √(900 + 1600) = 50 m. It shows in full because the
        // session frame is kept, and none of it counts as walking.
        Assert.Equal(50f, (tracker.Pose!.Value.position - before).magnitude, 3);
        Assert.Equal(0, tracker.DistanceWalked, 6);
        Assert.Equal(TrackingState.Limited, tracker.State);
        Assert.Equal(NotTrackingReason.Relocalizing, tracker.Reason);
        // This is 0.58 s after the update that saw the jump, and relocalizing is over by then.
        tracker.Update(1.6, ScreenOrientation.Portrait);
        Assert.Equal(TrackingState.Tracking, tracker.State);
    }

    [Fact]
    public void Stopped_tracking_reads_none_and_keeps_its_last_pose()
    {
        var (phone, tracker) = Started();
        tracker.Update(1, ScreenOrientation.Portrait);
        var last = tracker.Pose;
        tracker.Stop();
        // The phone moves after Stop, so an unchanged pose proves that Update no longer samples
        // it.
        phone.MoveTo(Start.WithPosition(new SiteVector(0, 2, 1.5)));
        tracker.Update(2, ScreenOrientation.Portrait);
        Assert.Equal(TrackingState.None, tracker.State);
        Assert.Equal(last, tracker.Pose);
    }
}
