/*
 * Drives the handset's AR session: availability and install requests return promises that the
 * runtime's clock completes, and each Update steps the tracker, captures a camera frame and moves
 * the rig. This happens only while the subsystem is running and the application is not paused.
 * Start, stop, pause and resume keep the tracker in step with those two flags, in whichever order
 * they come. Stopping also drops the latest frame, which pausing keeps.
 */
using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>
/// The framework's session: answers availability and install from the settings after a short delay, and while running
/// steps the tracker and the camera once per <see cref="Update"/>, writing the tracked pose into "AR Camera".
/// </summary>
public sealed class SimulatedSessionSubsystem(ArDeviceRuntime runtime) : SubsystemBase, IXRSessionSubsystem
{
    private bool _matchFrameRateRequested;
    private bool _applicationPaused;

    public XRSessionSubsystemDescriptor descriptor { get; } = new(runtime.Settings.SupportsInstall, runtime.Settings.SupportsMatchFrameRate);

    public TrackingState trackingState => running && !_applicationPaused ? runtime.Tracker.State : TrackingState.None;

    public NotTrackingReason notTrackingReason => running && !_applicationPaused ? runtime.Tracker.Reason : NotTrackingReason.None;

    /// <summary>The last screen the session was updated for.</summary>
    public XRSessionUpdateParams? lastUpdate { get; private set; }

    public ARPromise<SessionAvailability> GetAvailabilityAsync()
    {
        var s = runtime.Settings;
        var availability = SessionAvailability.None;
        if (s.Supported) availability |= SessionAvailability.Supported;
        // Reads the runtime's flag, not the setting, so a completed install shows in the next
        // query. The answer is fixed here; only its arrival is delayed.
        if (s.Supported && runtime.Installed) availability |= SessionAvailability.Installed;
        return new DelayedAnswer<SessionAvailability>(runtime.Now, runtime.Now() + s.AvailabilityCheckSeconds, availability);
    }

    public ARPromise<SessionInstallationStatus> InstallAsync()
    {
        var answer = runtime.Settings.InstallAnswer;
        // The flag changes when the promise is first read as done after the delay, so a promise
        // that is not polled leaves it unchanged.
        Action? installed = answer == SessionInstallationStatus.Success ? () => runtime.Installed = true : null;
        return new DelayedAnswer<SessionInstallationStatus>(runtime.Now, runtime.Now() + runtime.Settings.InstallSeconds, answer, installed);
    }

    public void Update(XRSessionUpdateParams updateParams)
    {
        if (!running || _applicationPaused)
            return;
        lastUpdate = updateParams;
        runtime.Tracker.Update(runtime.Now(), updateParams.screenOrientation);
        runtime.Camera.Capture();
        // Read after the tracker's step, so the rig gets this update's pose; without a pose it
        // keeps its last one.
        if (runtime.Tracker.Pose is { } pose)
            runtime.Rig.Apply(pose);
    }

    public void Reset() => runtime.Tracker.Reset(runtime.Now());

    public void OnApplicationPause()
    {
        _applicationPaused = true;
        runtime.Tracker.Stop();
    }

    public void OnApplicationResume()
    {
        _applicationPaused = false;
        // A Start during the pause only set the running flag, so the tracker is started here.
        if (running)
            runtime.Tracker.Start(runtime.Now());
    }

    public bool matchFrameRateRequested
    {
        get => _matchFrameRateRequested;
        // A request the device does not support is dropped and reads back as false.
        set => _matchFrameRateRequested = value && descriptor.supportsMatchFrameRate;
    }

    public bool matchFrameRateEnabled => _matchFrameRateRequested;

    public int frameRate => runtime.Camera.Settings.FrameRate;

    protected override void OnStart()
    {
        if (!_applicationPaused)
            runtime.Tracker.Start(runtime.Now());
    }

    protected override void OnStop()
    {
        runtime.Tracker.Stop();
        // Until the next Update after a restart, the camera subsystem then has no frame to offer.
        runtime.Camera.Clear();
    }
}
