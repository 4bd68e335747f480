using Device.Camera;
using Device.Tracking;
using Engine;

namespace Device.ArFramework;

/// <summary>
/// What the framework's subsystems share on one handset: the tracker, the camera, the install state and the clock
/// (the engine's unscaled frame time, so pausing game time does not stop the camera).
/// </summary>
public sealed class ArDeviceRuntime
{
    public ArDeviceRuntime(Device.Phone.Phone phone, ArFrameworkSettings settings, TrackingSettings tracking, CameraSensor camera)
    {
        Phone = phone;
        Settings = settings;
        Tracker = new SlamTracker(phone, tracking);
        Camera = camera;
        Installed = settings.Installed;
    }

    public Device.Phone.Phone Phone { get; }

    public ArFrameworkSettings Settings { get; }

    public SlamTracker Tracker { get; }

    public CameraSensor Camera { get; }

    public ArCameraRig Rig { get; } = new();

    /// <summary>Becomes true when an install succeeds.</summary>
    public bool Installed { get; set; }

    /// <summary>True once the session has produced a frame since it last started.</summary>
    public bool HasFrame => Camera.Latest is not null;

    public double Now() => Time.unscaledTime;
}
