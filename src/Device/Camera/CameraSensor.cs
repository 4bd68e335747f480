namespace Device.Camera;

/// <summary>The phone's back camera: takes a frame from the phone's true sensor pose whenever the AR back-end steps.</summary>
public sealed class CameraSensor(Device.Phone.Phone phone, CameraSensorSettings settings, ICameraFrameSource source)
{
    private long _taken;

    public CameraSensorSettings Settings { get; } = settings ?? throw new ArgumentNullException(nameof(settings));

    public SensorFrame? Latest { get; private set; }

    public SensorFrame Capture()
    {
        Latest = new SensorFrame(++_taken, phone.SensorPose, Settings.Intrinsics, source);
        return Latest;
    }

    /// <summary>Forgets the latest frame (the session that took it ended).</summary>
    public void Clear() => Latest = null;
}
