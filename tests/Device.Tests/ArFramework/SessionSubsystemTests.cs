/*
 * Checks the simulated AR session subsystem on a virtual clock: its delayed answers, its tracking
 * states and its optional frame rate matching. Each test builds its own DeviceRig with the
 * settings it needs, creates the subsystem from the rig's framework and compares state after
 * stepping the host. Availability and install answers need just host steps. Tracking also needs a
 * session update after each frame, which RunFor supplies, so tracking tests go through it. Time
 * never passes by itself, which makes the exact delays testable.
 */
using Device.ArFramework;
using Engine;
using Quolm.Platform.AR;

namespace Device.Tests.ArFramework;

public class SessionSubsystemTests
{
    /// <summary>
    /// Handed to every update that RunFor makes; no assertion depends on its values.
    /// </summary>
    private static readonly XRSessionUpdateParams Screen = new(ScreenOrientation.LandscapeLeft, 960, 540);

    [Theory]
    [InlineData(true, true, SessionAvailability.Supported | SessionAvailability.Installed)]
    [InlineData(true, false, SessionAvailability.Supported)]
    [InlineData(false, true, SessionAvailability.None)]
    public void Availability_answers_from_the_settings_after_the_check_delay(bool supported, bool installed, SessionAvailability expected)
    {
        using var rig = new DeviceRig(framework: new ArFrameworkSettings { Supported = supported, Installed = installed, AvailabilityCheckSeconds = 0.1 });
        var answer = rig.Framework.CreateSessionSubsystem()!.GetAvailabilityAsync();
        // No frame has passed yet, so the answer must still be pending, and reading its result in
        // that state throws instead of giving a default value.
        Assert.True(answer.KeepWaiting);
        Assert.Throws<InvalidOperationException>(() => answer.result);
        rig.Host.StepSeconds(0.1);
        Assert.False(answer.KeepWaiting);
        Assert.Equal(expected, answer.result);
    }

    [Theory]
    [InlineData(SessionInstallationStatus.Success, true)]
    [InlineData(SessionInstallationStatus.ErrorUserDeclined, false)]
    [InlineData(SessionInstallationStatus.ErrorInstallFailed, false)]
    public void Install_answers_from_the_settings_and_success_makes_the_services_installed(SessionInstallationStatus answer, bool installedAfter)
    {
        using var rig = new DeviceRig(framework: new ArFrameworkSettings { Installed = false, InstallAnswer = answer, InstallSeconds = 1 });
        var session = rig.Framework.CreateSessionSubsystem()!;
        var install = session.InstallAsync();
        // The two steps add up to the configured 1 s: at 0.98 s the install must still be running,
        // and the last 0.02 s, one frame, completes it.
        rig.Host.StepSeconds(0.98);
        Assert.False(install.isDone);
        rig.Host.StepSeconds(0.02);
        Assert.Equal(answer, install.result);

        var availability = session.GetAvailabilityAsync();
        // The result can be read once the check has finished, so this step has to outlast the
        // default check delay. The answer shows whether the install changed the stored state:
        // Success sets the Installed flag, a declined or failed install leaves it off.
        rig.Host.StepSeconds(1);
        Assert.Equal(installedAfter, availability.result.HasFlag(SessionAvailability.Installed));
    }

    [Fact]
    public void A_handset_without_the_framework_has_no_subsystems()
    {
        using var rig = new DeviceRig(framework: new ArFrameworkSettings { HasSessionSubsystem = false });
        // One setting removes both: without a session subsystem the camera subsystem is null too,
        // so callers have to handle null from either.
        Assert.Null(rig.Framework.CreateSessionSubsystem());
        Assert.Null(rig.Framework.CreateCameraSubsystem());
    }

    private static TrackingState RunFor(DeviceRig rig, IXRSessionSubsystem session, double seconds)
    {
        // Assumes the rig's clock advances 0.02 s a frame, so 0.4 s gives 20 frames. Rounding
        // before the cast keeps a quotient just under a whole number from losing a frame.
        var frames = (int)Math.Round(seconds / 0.02);
        for (var i = 0; i < frames; i++)
        {
            // The host steps first so that the update sees the time of the new frame.
            rig.Host.StepFrame();
            session.Update(Screen);
        }
        return session.trackingState;
    }

    [Fact]
    public void Tracking_goes_none_then_limited_then_tracking_and_reset_limits_it_again()
    {
        using var rig = new DeviceRig();
        var session = rig.Framework.CreateSessionSubsystem()!;
        Assert.Equal(TrackingState.None, session.trackingState);
        session.Start();
        // Still initializing after 0.2 s and tracking after 0.6 s in total, so the default
        // start-up time has to lie between the two.
        Assert.Equal(TrackingState.Limited, RunFor(rig, session, 0.2));
        Assert.Equal(NotTrackingReason.Initializing, session.notTrackingReason);
        Assert.Equal(TrackingState.Tracking, RunFor(rig, session, 0.4));

        session.Reset();
        Assert.Equal(TrackingState.Limited, RunFor(rig, session, 0.1));
        // Expected after one Start and one Reset: the reset begins a new tracking frame as well as
        // limiting the state.
        Assert.Equal(2, rig.Framework.Runtime.Tracker.FrameGeneration);
        Assert.Equal(TrackingState.Tracking, RunFor(rig, session, 0.5));
    }

    [Fact]
    public void Application_pause_stops_tracking_and_resume_relocalizes()
    {
        using var rig = new DeviceRig();
        var session = rig.Framework.CreateSessionSubsystem()!;
        session.Start();
        // One second is longer than start-up takes, so the pause interrupts a session that is
        // already tracking.
        RunFor(rig, session, 1);
        session.OnApplicationPause();
        // Frames and session updates go on during the pause, and the state must stay None in spite
        // of them.
        Assert.Equal(TrackingState.None, RunFor(rig, session, 0.2));
        session.OnApplicationResume();
        Assert.Equal(TrackingState.Limited, RunFor(rig, session, 0.1));
        // The reason tells a resume apart from a fresh start or a reset, which reports
        // Initializing while equally Limited.
        Assert.Equal(NotTrackingReason.Relocalizing, session.notTrackingReason);
        Assert.Equal(TrackingState.Tracking, RunFor(rig, session, 0.5));
    }

    [Fact]
    public void Stop_ends_tracking_and_a_destroyed_session_cannot_start()
    {
        using var rig = new DeviceRig();
        var session = rig.Framework.CreateSessionSubsystem()!;
        session.Start();
        RunFor(rig, session, 1);
        session.Stop();
        Assert.False(session.running);
        // No frame runs between Stop and these reads, so the state has to drop at once and not on
        // the next update.
        Assert.Equal(TrackingState.None, session.trackingState);
        session.Destroy();
        Assert.Throws<InvalidOperationException>(session.Start);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Frame_rate_matching_only_takes_where_supported(bool supported, bool requested, bool enabled)
    {
        using var rig = new DeviceRig(framework: new ArFrameworkSettings { SupportsMatchFrameRate = supported });
        var session = rig.Framework.CreateSessionSubsystem()!;
        session.matchFrameRateRequested = requested;
        Assert.Equal(supported, session.descriptor.supportsMatchFrameRate);
        // Enabled follows from supported and requested together; a request on a device without
        // support is accepted silently and leaves it false.
        Assert.Equal(enabled, session.matchFrameRateEnabled);
        Assert.Equal(30, session.frameRate);
    }
}
