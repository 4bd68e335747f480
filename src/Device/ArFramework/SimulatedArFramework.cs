/*
 * Hands out the session, camera, plane and raycast subsystems of one handset, which cooperate only
 * through the runtime they share: the session steps its tracker and camera, and the others read
 * the resulting tracking state and latest frame. When the settings say there is no session
 * subsystem, all four create methods return null.
 */
using Device.Camera;
using Device.Tracking;
using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>The platform AR framework of the simulated handset: makes subsystems over one shared device runtime.</summary>
public sealed class SimulatedArFramework(ArDeviceRuntime runtime) : IARFramework
{
    public SimulatedArFramework(Device.Phone.Phone phone, ArFrameworkSettings settings, TrackingSettings tracking, CameraSensor camera)
        : this(new ArDeviceRuntime(phone, settings, tracking, camera)) { }

    public ArDeviceRuntime Runtime { get; } = runtime;

    /// <summary>
    /// A further call returns a new object with its own running flag, but over the same tracker and
    /// camera.
    /// </summary>
    public IXRSessionSubsystem? CreateSessionSubsystem() =>
        Runtime.Settings.HasSessionSubsystem ? new SimulatedSessionSubsystem(Runtime) : null;

    public IXRCameraSubsystem? CreateCameraSubsystem() =>
        Runtime.Settings.HasSessionSubsystem ? new SimulatedCameraSubsystem(Runtime) : null;

    public IXRPlaneSubsystem? CreatePlaneSubsystem() =>
        Runtime.Settings.HasSessionSubsystem ? new SimulatedPlaneSubsystem(Runtime) : null;

    public IXRRaycastSubsystem? CreateRaycastSubsystem() =>
        Runtime.Settings.HasSessionSubsystem ? new SimulatedRaycastSubsystem(Runtime) : null;
}
