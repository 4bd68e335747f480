using Engine;
using Engine.Mathematics;
using Quolm.Platform.Device;
using Site;

namespace Device.Phone;

/// <summary>
/// The simulated handset: its true pose in the site, how it is held, its screen orientation and its identity.
/// Everything the device simulators report (camera frames, tracking, gravity, GPS) derives from this one object.
/// <see cref="MoveTo"/> is continuous motion (walking, turning); <see cref="Teleport"/> is a jump.
/// Main thread only.
/// </summary>
public sealed class Phone : IDeviceMotion
{
    private PhonePose _pose;
    private ScreenOrientation _screenOrientation;

    public Phone(PhoneSettings settings, PhonePose initialPose)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _pose = Checked(initialPose);
        _screenOrientation = settings.ScreenOrientation;
    }

    public Phone() : this(new PhoneSettings(), new PhonePose(new SiteVector(0, 0, 1.5), 0)) { }

    /// <summary>Raised after every continuous pose change, with the previous and the new pose.</summary>
    public event Action<PhonePose, PhonePose>? Moved;

    /// <summary>Raised after every teleport.</summary>
    public event Action<PhoneJump>? Jumped;

    public event Action<ScreenOrientation>? ScreenOrientationChanged;

    public PhoneSettings Settings { get; }

    public PhonePose Pose => _pose;

    /// <summary>How many teleports happened so far; pollers compare it to see a jump they did not subscribe to.</summary>
    public int JumpCount { get; private set; }

    public ScreenOrientation ScreenOrientation
    {
        get => _screenOrientation;
        set
        {
            if (value == ScreenOrientation.AutoRotation || !Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The phone's screen has one fixed orientation.");
            if (value == _screenOrientation)
                return;
            _screenOrientation = value;
            ScreenOrientationChanged?.Invoke(value);
        }
    }

    public PhoneBodyAxes BodyAxes => PhoneBodyAxes.Of(_pose);

    /// <summary>The pose of the landscape camera sensor (see <see cref="PhoneCameraGeometry"/>).</summary>
    public SiteCameraPose SensorPose => PhoneCameraGeometry.SensorPose(_pose);

    /// <summary>The pose of the picture on the screen in the current screen orientation.</summary>
    public SiteCameraPose ViewPose => PhoneCameraGeometry.ViewPose(_pose, _screenOrientation);

    public Vector3 WorldPosition => PhoneCameraGeometry.ToWorld(_pose.Position);

    public Quaternion ViewRotationWorld => PhoneCameraGeometry.ViewRotationWorld(_pose, _screenOrientation);

    public bool gyroEnabled => Settings.HasGyroscope;

    public Vector3 gravity => Settings.HasGyroscope ? PhoneGravity.Of(_pose) : Vector3.zero;

    public DeviceOrientation deviceOrientation => DeviceOrientationRule.FromGravity(PhoneGravity.Of(_pose));

    public string DeviceModel => Settings.DeviceModel;

    public string DeviceName => Settings.DeviceName;

    public string DeviceUniqueId => Settings.DeviceUniqueId ?? DeviceInfo.deviceUniqueIdentifier;

    public void MoveTo(PhonePose pose)
    {
        var previous = _pose;
        _pose = Checked(pose);
        Moved?.Invoke(previous, _pose);
    }

    public void Teleport(PhonePose pose)
    {
        var previous = _pose;
        _pose = Checked(pose);
        JumpCount++;
        Jumped?.Invoke(new PhoneJump(previous, _pose, JumpCount));
    }

    /// <summary>Makes the engine's device facts (model, name, identifier, screen orientation) those of this phone.</summary>
    public void PublishToEngine()
    {
        DeviceInfo.deviceModel = DeviceModel;
        DeviceInfo.deviceName = DeviceName;
        if (Settings.DeviceUniqueId is { } id)
            DeviceInfo.deviceUniqueIdentifier = id;
        Screen.orientation = _screenOrientation;
    }

    private static PhonePose Checked(PhonePose pose) =>
        pose.IsFinite ? pose.Normalized() : throw new ArgumentException("A phone pose must be finite.", nameof(pose));
}
