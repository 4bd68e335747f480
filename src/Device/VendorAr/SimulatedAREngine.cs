/*
 * Drives a session state machine over the phone, a SlamTracker, the camera sensor and the scene's
 * camera rig. CreateSession comes first, Resume starts the tracker, and Update then advances
 * tracking, captures an image and moves the rig; Pause and Stop end that flow. SessionState gates
 * these calls: without a live session, most return silently, while image access throws. Failures
 * chosen in the settings surface as exceptions from install, session creation, configuration and
 * resume. Permission answers wait in a queue until the caller pumps it.
 */
using Device.Camera;
using Device.Tracking;
using Engine;
using Quolm.Platform.AREngine;

namespace Device.VendorAr;

/// <summary>
/// The vendor AR engine of the simulated handset. One session at a time; while resumed every <see cref="Update"/> takes
/// a camera frame from the true pose and steps the tracker. Permission answers are delivered by
/// <see cref="PumpAsyncTasks"/>, like the engine's own task queue.
/// </summary>
public sealed class SimulatedAREngine : IAREngine, IAREngineFrame
{
    public const string CameraPermission = "android.permission.CAMERA";

    private readonly VendorArSettings _settings;
    private readonly ICameraPermission _permission;
    /// <summary>
    /// Holds permission answers between RequestPermissions and PumpAsyncTasks, so a caller's
    /// callback never runs inside its own request.
    /// </summary>
    private readonly Queue<Action> _pending = new();
    private bool _installRequestedOnce;

    public SimulatedAREngine(Device.Phone.Phone phone, VendorArSettings settings, TrackingSettings tracking, CameraSensor camera, ICameraPermission permission)
    {
        Phone = phone ?? throw new ArgumentNullException(nameof(phone));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _permission = permission ?? throw new ArgumentNullException(nameof(permission));
        Camera = camera ?? throw new ArgumentNullException(nameof(camera));
        Tracker = new SlamTracker(phone, tracking);
    }

    public Device.Phone.Phone Phone { get; }

    public SlamTracker Tracker { get; }

    public CameraSensor Camera { get; }

    public ArCameraRig Rig { get; } = new();

    public VendorSessionState SessionState { get; private set; }

    public int SessionsCreated { get; private set; }

    public AREngineType SelectedEngine { get; private set; }

    public ARConfig? Configuration { get; private set; }

    public (int Width, int Height)? DisplayGeometry { get; private set; }

    public bool CameraTextureNameAuto { get; private set; }

    public IReadOnlyList<string> ErrorLog => _errors;

    private readonly List<string> _errors = [];

    public IAREngineFrame Frame => this;

    public bool IsDeviceSupported() => _settings.DeviceSupported;

    public void SelectEngine(AREngineType type) => SelectedEngine = type;

    public ARInstallStatus RequestInstall(bool userRequested)
    {
        switch (_settings.InstallAnswer)
        {
            case VendorInstallAnswer.Installed:
                return ARInstallStatus.INSTALLED;
            case VendorInstallAnswer.InstallRequested:
                // With an installer that completes, RequestInstall(true) first returns
                // INSTALL_REQUESTED and the next call returns INSTALLED. Calls that pass only
                // false never set the flag and keep getting INSTALL_REQUESTED.
                if (_installRequestedOnce && _settings.InstallerCompletes)
                    return ARInstallStatus.INSTALLED;
                // The installer only opens when the user asked for it; otherwise the request just reports the need.
                _installRequestedOnce |= userRequested;
                return ARInstallStatus.INSTALL_REQUESTED;
            case VendorInstallAnswer.ConnectServerTimeOut: throw new ARConnectServerTimeOutException();
            case VendorInstallAnswer.DeviceNotCompatible: throw new ARDeviceNotCompatibleException();
            case VendorInstallAnswer.EmuiNotCompatible: throw new AREmuiNotCompatibleException();
            default: throw new ARUserDeclinedInstallationException();
        }
    }

    public bool HasPermission(string permission) => permission == CameraPermission ? _permission.IsGranted : false;

    public void RequestPermissions(string[] permissions, Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(onResult);
        // One permission other than the camera makes the whole answer false, even when the camera
        // itself is granted.
        var unknown = permissions.Any(p => p != CameraPermission);
        if (!permissions.Contains(CameraPermission))
        {
            // Without the camera in the list there is nobody to ask: an empty array is answered
            // true, a list of other permissions false.
            _pending.Enqueue(() => onResult(!unknown));
            return;
        }
        // The permission source may answer synchronously, as SettingsCameraPermission does, so the
        // answer is queued rather than passed straight on.
        _permission.Request(granted => _pending.Enqueue(() => onResult(granted && !unknown)));
    }

    public void PumpAsyncTasks()
    {
        // The count is taken before the loop, so an answer queued by a callback waits for the next
        // pump instead of extending this one.
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
            _pending.Dequeue()();
    }

    public void CreateSession()
    {
        // Checked before anything is torn down, so a refusal leaves the current session as it was.
        if (!_settings.DeviceSupported)
            throw new ARDeviceNotCompatibleException();
        StopTracking();
        // Dropping the tracker's frame makes the next Resume begin a new one with a new origin and
        // heading; otherwise it would relocalize in the old session's frame.
        Tracker.Discard();
        SessionState = VendorSessionState.Created;
        SessionsCreated++;
        Configuration = null;
    }

    public void Configure(ARConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (!HasSession)
            return;
        // Connection errors take precedence over an unsupported type, and either exception leaves
        // the previous Configuration in place.
        ThrowConnectError();
        if (config.type != ARConfigType.WorldTracking)
            throw new ARConfigurationNotSupportedException($"{config.type} is not supported on this device.");
        Configuration = config;
    }

    public void Resume()
    {
        if (!HasSession)
            return;
        // Permission and connection are checked even when already resumed, and before the state
        // changes, so a failed Resume leaves the session as it was.
        if (!_permission.IsGranted)
            throw new ARCameraPermissionDeniedException();
        ThrowConnectError();
        if (SessionState == VendorSessionState.Resumed)
            return;
        SessionState = VendorSessionState.Resumed;
        Tracker.Start(Now());
    }

    public void Pause()
    {
        if (SessionState != VendorSessionState.Resumed)
            return;
        // Unlike Stop, this keeps the session alive and does not clear the camera; the tracker
        // keeps its frame, so Resume continues in the same coordinates after relocalizing.
        SessionState = VendorSessionState.Paused;
        Tracker.Stop();
    }

    public void Stop()
    {
        if (!HasSession)
            return;
        StopTracking();
        // Stopped does not count as a live session, so Resume and Configure do nothing until
        // CreateSession is called again.
        SessionState = VendorSessionState.Stopped;
    }

    public void Update()
    {
        if (SessionState != VendorSessionState.Resumed)
            return;
        Tracker.Update(Now(), Phone.ScreenOrientation);
        Camera.Capture();
        // The tracker sets a pose even while tracking is limited, so the rig follows the phone
        // before GetTrackingState reports TRACKING.
        if (Tracker.Pose is { } pose)
            Rig.Apply(pose);
    }

    /// <summary>
    /// Calling this without a live session sets the flag to false, even if it was true before.
    /// </summary>
    public void SetCameraTextureNameAuto() => CameraTextureNameAuto = HasSession;

    public void SetDisplayGeometry(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "The display must have a positive size.");
        DisplayGeometry = (width, height);
    }

    public void LogError(string message)
    {
        _errors.Add(message);
        Log.Error(message);
    }

    /// <summary>
    /// A resumed session still reads PAUSED while the tracker is limited, for example during the
    /// initializing time after each resume (0.5 s by default) or when the phone moves too fast.
    /// </summary>
    public ARTrackingState GetTrackingState() => SessionState switch
    {
        VendorSessionState.Resumed => Tracker.State == Quolm.Platform.AR.TrackingState.Tracking ? ARTrackingState.TRACKING : ARTrackingState.PAUSED,
        VendorSessionState.Paused or VendorSessionState.Created => ARTrackingState.PAUSED,
        _ => ARTrackingState.STOPPED,
    };

    public ARCameraIntrinsics GetImageIntrinsics()
    {
        var k = Camera.Settings.Intrinsics;
        return new ARCameraIntrinsics((float)k.Fx, (float)k.Fy, (float)k.Cx, (float)k.Cy, k.Width, k.Height);
    }

    public CameraImageBytes AcquireCameraImageBytes()
    {
        if (!HasSession || Camera.Latest is not { } frame)
            throw new ARNotYetAvailableException();
        return new CameraImageBytes(frame.Width, frame.Height, frame.CopyLuminance());
    }

    private bool HasSession => SessionState is VendorSessionState.Created or VendorSessionState.Resumed or VendorSessionState.Paused;

    private void StopTracking()
    {
        Tracker.Stop();
        Camera.Clear();
    }

    /// <summary>
    /// Shared by Configure and Resume; any setting without a case here returns normally, and the
    /// caller goes on.
    /// </summary>
    private void ThrowConnectError()
    {
        switch (_settings.ConnectError)
        {
            case VendorConnectError.DeviceNotCompatible: throw new ARDeviceNotCompatibleException();
            case VendorConnectError.ServiceTooOld: throw new ARServiceTooOldException();
            case VendorConnectError.ServiceNotInstalled: throw new ARServiceNotInstalledException();
            case VendorConnectError.ConfigurationNotSupported: throw new ARConfigurationNotSupportedException();
        }
    }

    /// <summary>
    /// Start and Update must read the same clock, because the tracker compares update times with
    /// the deadline set at start.
    /// </summary>
    private static double Now() => Time.unscaledTime;
}
