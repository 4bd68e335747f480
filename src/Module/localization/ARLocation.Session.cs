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
    public XRSessionState state => (XRSessionState)(int)m_ARFoundation.GetFoundationState();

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
    public void Update() => UpdateTrackingState();

    public void OnPause() => m_ARFoundation.OnPause();

    public void OnResume() => m_ARFoundation.OnResume();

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
        if (!m_Mono.IsAbsent())
        {
            m_Mono.StopAllTasks();
            m_Mono.CancelAllCalls();
        }
        m_ARFoundation.OnDestroy();
    }

    /// <summary>Reports <paramref name="status"/> to a waiting requester through the reused result object.</summary>
    internal void InvokeResultCallback(ARLocationStatus status)
    {
        if (m_bNeedReturnResult)
        {
            m_LocationResult.status = status;
            m_bNeedReturnResult = false;
            Volatile.Read(ref m_OnLocationResultEvent)?.Invoke(m_LocationResult);
        }
        m_bLocating = false;
        m_LocateImagePath = null;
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
