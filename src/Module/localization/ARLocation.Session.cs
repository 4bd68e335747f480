using Engine;
using Engine.Mathematics;
using Engine.Tasks;

namespace Quolm.XRSession;

/// <summary>
/// The visual localization client. This part holds its state, brings the chosen AR back-end up, keeps the client's
/// own tracking state (stricter than the back-end's) and tears everything down again. The frame buffers, the
/// orientation of a capture and the camera snapshot belong to the request pipeline.
/// </summary>
public partial class ARLocation
{
    public const int RESIZE_LENGTH = 800;
    public const int RequestTimeout = 10;

    /// <summary>Jumps of the camera by more than this within one check period count as lost tracking.</summary>
    private const float JumpDistance = 4.0f;
    private const int FramesToConfirmTracking = 9;

    private LocationResultHandler? m_OnLocationResultEvent;

    private readonly ARLocationConfig m_Config;
    private readonly ARFoundationBase m_ARFoundation;
    private readonly Behaviour m_Mono;
    internal ARLocationStatus m_LocationStatus = ARLocationStatus.NONE;
    internal bool m_ImageInit;
    internal bool m_NeedResize;
    internal readonly WaitRealSeconds m_RetryInterval;
    internal readonly ARLocationResult m_LocationResult;
    internal float m_PreLocationTime;
    internal bool m_bLocating;
    internal float m_StartLocateTime;
    internal float m_LocateTimeInterval;
    internal string? m_LocateImagePath;
    internal bool m_bAutoLocation;
    internal float m_AutoLocationInterval;
    internal float m_AutoLocationDistance;
    internal bool m_bNeedReturnResult;
    internal XRSessionTrackingState m_TrackingState;
    internal float m_NextTime;
    internal float m_deltaTime;
    internal Vector3 m_PreCameraPositionForCheckState;
    internal XRSessionTrackingState m_PreState = XRSessionTrackingState.None;
    internal int m_CheckFrameIndex;
    internal bool m_bTurnToTracking;
    internal readonly GPSLocation m_GPSLocation;
    internal readonly BeaconManager? m_BeaconManager;
    internal readonly SensorManager? m_SensorManager;

    public const string BeaconRegionUuid = "bcd38316-d3f8-6cf8-bdfa-e1aa80756603";
    public const string BeaconRegionName = "brisko";

    /// <summary>Brings the back-end named by <paramref name="config"/>'s type up at once; timed tasks run on <paramref name="mono"/>.</summary>
    public ARLocation(Behaviour mono, ARLocationConfig config)
    {
        m_RetryInterval = new WaitRealSeconds(0.2f);
        m_CheckFrameIndex = 0;
        m_TrackingState = XRSessionTrackingState.Limited;
        m_NextTime = 0f;
        m_deltaTime = 2f;
        m_bTurnToTracking = false;

        m_Config = config ?? throw new ArgumentNullException(nameof(config));
        m_Mono = mono ?? throw new ArgumentNullException(nameof(mono));

        m_ARFoundation = config.type == XRSessionType.HUAWEI ? new AREngineFoundation() : new ARFoundation();

        m_LocationResult = new ARLocationResult { status = ARLocationStatus.NONE };
        m_ImageInit = m_NeedResize = m_bLocating = m_bAutoLocation = false;
        m_PreLocationTime = 0f;
        m_LocateImagePath = null;
        m_AutoLocationInterval = 60f;
        m_AutoLocationDistance = 10f;

        m_GPSLocation = new GPSLocation();
        if (config.Enable_GPS)
            StartGPS();
        if (config.Enable_Bluetooth)
            m_BeaconManager = new BeaconManager(BeaconRegionUuid, BeaconRegionName);
        if (config.Enable_Magnetic)
        {
            m_SensorManager = new SensorManager();
            m_SensorManager.StartSensor();
        }

        m_StartLocateTime = 0f;
        m_LocateTimeInterval = 0f;
    }

    /// <summary>Receivers of the client's results; adding and removing are safe against each other.</summary>
    public event LocationResultHandler? OnLocationResultEvent
    {
        add
        {
            LocationResultHandler? seen, next;
            do
            {
                seen = Volatile.Read(ref m_OnLocationResultEvent);
                next = (LocationResultHandler?)Delegate.Combine(seen, value);
            }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref m_OnLocationResultEvent, next, seen), seen));
        }
        remove
        {
            LocationResultHandler? seen, next;
            do
            {
                seen = Volatile.Read(ref m_OnLocationResultEvent);
                next = (LocationResultHandler?)Delegate.Remove(seen, value);
            }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref m_OnLocationResultEvent, next, seen), seen));
        }
    }

    /// <summary>The back-end's state, whose values 0 to 7 read the same in <see cref="XRSessionState"/>.</summary>
    public XRSessionState state =>
        m_Config.Enable_GPS && !m_GPSLocation.IsGPSServiceReady()
            ? XRSessionState.NoGPSService
            : (XRSessionState)(int)m_ARFoundation.GetFoundationState();

    public XRSessionTrackingState trackingState => m_TrackingState;

    /// <summary>The AR back-end this client brought up.</summary>
    public ARFoundationBase Foundation => m_ARFoundation;

    public ARLocationConfig Config => m_Config;

    public void StartAutoLocation(float interval, float distance)
    {
        m_bAutoLocation = true;
        m_AutoLocationInterval = interval;
        m_AutoLocationDistance = distance;
    }

    public void StopAutoLocation() => m_bAutoLocation = false;

    /// <summary>Per-frame upkeep, called once per frame by the XR session.</summary>
    public void Update()
    {
        UpdateTrackingState();
        if (m_bAutoLocation && !m_bLocating && NeedUpdateLocation())
            RequestOnceLocation_();
    }

    /// <summary>Pauses the back-end, the GPS bridge and the sensors; the beacon scan goes on.</summary>
    public void OnPause()
    {
        m_ARFoundation.OnPause();
        m_GPSLocation.Stop();
        if (m_Config.Enable_Magnetic)
            m_SensorManager?.StopSensor();
    }

    public void OnResume()
    {
        m_ARFoundation.OnResume();
        if (m_Config.Enable_GPS)
            StartGPS();
        if (m_Config.Enable_Magnetic)
            m_SensorManager?.StartSensor();
    }

    public void StartGPS() => m_Mono.StartTask(m_GPSLocation.Start());

    public void StopGPS() => m_GPSLocation.Stop();

    public GPSInfo GetGPSInfo() => m_GPSLocation.GetGPSInfo();

    /// <summary>Resets the back-end's AR session; the client's tracking starts again from limited.</summary>
    public void Reset()
    {
        m_ARFoundation.Reset();
        m_TrackingState = XRSessionTrackingState.Limited;
    }

    public void OnApplicationPause() => m_TrackingState = XRSessionTrackingState.Lost;

    /// <summary>Stops every timed task and delayed call of the host component and destroys the back-end's rig.</summary>
    public void OnDestroy()
    {
        m_Destroyed = true;
        if (!m_Mono.IsAbsent())
        {
            m_Mono.StopAllTasks();
            m_Mono.CancelAllCalls();
        }
        m_ARFoundation.OnDestroy();
    }

    private void UpdateTrackingState()
    {
        if (m_TrackingState == XRSessionTrackingState.Lost)
            return;
        var s = m_ARFoundation.GetTrackingState();
        if (s == XRSessionTrackingState.Tracking)
        {
            if (m_PreState == XRSessionTrackingState.Limited)
            {
                m_bTurnToTracking = true;
                m_CheckFrameIndex = 0;
            }
            if (m_bTurnToTracking && ++m_CheckFrameIndex > FramesToConfirmTracking)
            {
                m_TrackingState = XRSessionTrackingState.Tracking;
                m_bTurnToTracking = false;
            }
        }
        else
        {
            if (s == XRSessionTrackingState.Limited)
                m_TrackingState = XRSessionTrackingState.Limited;
            m_bTurnToTracking = false;
        }
        CheckForJump();
        m_PreState = s;
    }

    // A camera that moved more than 4 m within one check period has jumped: the tracked map is no longer trusted.
    private void CheckForJump()
    {
        if (Time.time < m_NextTime || m_bLocating)
            return;
        var camera = m_ARFoundation.GetCameraTransform();
        if (camera.IsAbsent())
            return;
        var position = camera!.position;
        if (m_NextTime != 0f && Vector3.Distance(position, m_PreCameraPositionForCheckState) > JumpDistance)
            m_TrackingState = XRSessionTrackingState.Lost;
        m_PreCameraPositionForCheckState = position;
        m_NextTime = Time.time + m_deltaTime;
    }
}
