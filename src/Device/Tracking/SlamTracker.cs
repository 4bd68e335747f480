using Engine;
using Engine.Mathematics;
using Quolm.Platform.AR;

namespace Device.Tracking;

/// <summary>
/// Simulated visual tracking of one phone. It expresses the true pose in its session frame, with drift that grows with
/// the distance walked (a fixed horizontal bias per frame) and with time (the frame's heading creeps). Tracking is
/// limited for <see cref="TrackingSettings.InitializingSeconds"/> after start, resume, reset or a jump, and while the
/// phone moves faster than <see cref="TrackingSettings.MaxSpeed"/>. Times are seconds of the caller's clock.
/// </summary>
public sealed class SlamTracker
{
    private readonly Device.Phone.Phone _phone;
    private readonly TrackingSettings _settings;
    private readonly Random _random;
    private SessionFrame? _frame;
    private Vector3 _driftDirection;
    private double _limitedUntil;
    private NotTrackingReason _limitedReason;
    private bool _excessiveMotion;
    private double _lastTime;
    private Vector3 _lastWorldPosition;
    private int _seenJumps;
    private double _trackingSeconds;

    public SlamTracker(Device.Phone.Phone phone, TrackingSettings settings)
    {
        _phone = phone ?? throw new ArgumentNullException(nameof(phone));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _random = new Random(settings.Seed);
    }

    public bool IsRunning { get; private set; }

    /// <summary>The current session frame; absent before the first start.</summary>
    public SessionFrame? Frame => _frame;

    /// <summary>Counts session frames: 1 after the first start, +1 per reset.</summary>
    public int FrameGeneration { get; private set; }

    /// <summary>Distance the phone moved (teleports excluded) since the frame began, metres.</summary>
    public double DistanceWalked { get; private set; }

    /// <summary>The latest tracked pose; absent until the first update of a running session.</summary>
    public TrackedPose? Pose { get; private set; }

    /// <summary>Updates since start; a back-end has a camera frame once this is positive.</summary>
    public int UpdateCount { get; private set; }

    public TrackingState State { get; private set; }

    public NotTrackingReason Reason { get; private set; } = NotTrackingReason.Initializing;

    public void Start(double now)
    {
        if (IsRunning)
            return;
        IsRunning = true;
        if (_frame is null)
            BeginFrame(now);
        else
            Limit(now, NotTrackingReason.Relocalizing);
        ResetMotion(now);
        State = TrackingState.Limited;
    }

    /// <summary>Stops tracking (pause or stop): the state reads none and the pose stays as it was.</summary>
    public void Stop()
    {
        IsRunning = false;
        State = TrackingState.None;
        Reason = NotTrackingReason.None;
    }

    /// <summary>Forgets the session frame (the session it belonged to ended); the next start begins a new one.</summary>
    public void Discard()
    {
        Stop();
        _frame = null;
        Pose = null;
    }

    /// <summary>Starts a new session frame where the phone is now.</summary>
    public void Reset(double now)
    {
        BeginFrame(now);
        ResetMotion(now);
        Pose = null;
        if (IsRunning)
            State = TrackingState.Limited;
    }

    public void Update(double now, ScreenOrientation screenOrientation)
    {
        if (!IsRunning || _frame is null)
            return;
        var world = _phone.WorldPosition;
        var dt = now - _lastTime;
        if (_phone.JumpCount != _seenJumps)
        {
            _seenJumps = _phone.JumpCount;
            Limit(now, NotTrackingReason.Relocalizing);
            _excessiveMotion = false;
        }
        else
        {
            var step = (world - _lastWorldPosition).magnitude;
            DistanceWalked += step;
            _excessiveMotion = dt > 0 && step / dt > _settings.MaxSpeed;
        }
        if (dt > 0)
            _trackingSeconds += dt;
        _lastTime = now;
        _lastWorldPosition = world;
        UpdateCount++;

        UpdateState(now);
        Pose = Track(world, Device.Phone.PhoneCameraGeometry.ViewRotationWorld(_phone.Pose, screenOrientation));
    }

    /// <summary>Position drift added to the tracked position, session axes.</summary>
    public Vector3 PositionDrift => _driftDirection * (float)(DistanceWalked * _settings.DriftFractionOfDistance);

    /// <summary>Heading drift of the frame so far, degrees.</summary>
    public double HeadingDriftDegrees => _trackingSeconds / 60.0 * _settings.DriftDegreesPerMinute;

    /// <summary>A world point (engine axes) as this session, drift included, places it.</summary>
    public Vector3 ToSession(Vector3 world)
    {
        var frame = _frame ?? throw new InvalidOperationException("Tracking has not started.");
        return HeadingDrift * frame.PositionInSession(world) + PositionDrift;
    }

    private Quaternion HeadingDrift => Quaternion.AngleAxis((float)HeadingDriftDegrees, Vector3.up);

    private TrackedPose Track(Vector3 world, Quaternion worldRotation) =>
        new(ToSession(world), HeadingDrift * _frame!.WorldToSession * worldRotation);

    private void UpdateState(double now)
    {
        if (now < _limitedUntil)
        {
            State = TrackingState.Limited;
            Reason = _limitedReason;
        }
        else if (_excessiveMotion)
        {
            State = TrackingState.Limited;
            Reason = NotTrackingReason.ExcessiveMotion;
        }
        else
        {
            State = TrackingState.Tracking;
            Reason = NotTrackingReason.None;
        }
    }

    private void BeginFrame(double now)
    {
        _frame = SessionFrame.StartingAt(_phone.Pose, (float)(_random.NextDouble() * 360.0));
        var angle = _random.NextDouble() * 2 * Math.PI;
        _driftDirection = new Vector3((float)Math.Cos(angle), 0f, (float)Math.Sin(angle));
        DistanceWalked = 0;
        _trackingSeconds = 0;
        FrameGeneration++;
        Limit(now, NotTrackingReason.Initializing);
    }

    private void Limit(double now, NotTrackingReason reason)
    {
        _limitedUntil = now + _settings.InitializingSeconds;
        _limitedReason = reason;
        Reason = reason;
    }

    private void ResetMotion(double now)
    {
        _lastTime = now;
        _lastWorldPosition = _phone.WorldPosition;
        _seenJumps = _phone.JumpCount;
        _excessiveMotion = false;
    }
}
