/*
 * Takes an AR session subsystem from unknown availability to per-frame tracking. Awake registers
 * the component; OnEnable creates the subsystem and starts Initialize, which runs
 * CheckAvailability, then Install where needed, and starts the subsystem once the state is Ready.
 * After that, Update hands it the screen's orientation and size and turns its tracking state into
 * SessionInitializing or SessionTracking. The static coroutines reach the subsystem through
 * s_Instance. Comparisons such as state > Ready depend on the numeric order of ARSessionState.
 */
using System.Collections;
using System.Text;
using Engine;
using Quolm.Platform.AR;

namespace Quolm.XRSession;

/// <summary>
/// Drives the platform AR framework's session subsystem: availability check, install of the AR services, start,
/// per-frame update, pause and reset. The session state is class-wide: it outlives a destroyed component, and the next
/// one starts from it.
/// </summary>
public class ARFoundationSession : SubsystemLifecycleManager<IXRSessionSubsystem>
{
    private const string MultipleSessionsWarning =
        "Multiple active AR Sessions found. These will conflict with each other, so you should only have one active ARSession at a time. Found these active sessions:\n{0}";

    private static ARSessionState s_State;
    private static NotTrackingReason s_NotTrackingReason;
    private static SessionAvailability s_Availability;
    /// <summary>
    /// Set by the latest Awake; OnDestroy clears it only if it still points at the component being
    /// destroyed, so a late destruction does not unhook a newer session.
    /// </summary>
    private static ARFoundationSession? s_Instance;

    /// <summary>
    /// Read by Initialize when the state is NeedsInstall: false skips Install, and the component
    /// then disables itself because the state is not Ready.
    /// </summary>
    private bool m_AttemptUpdate = true;
    /// <summary>
    /// Holds the wish until a subsystem starts; ApplyMatchFrameRate then overwrites it with what
    /// the subsystem reports as enabled, so the property can read false after true was set.
    /// </summary>
    private bool m_MatchFrameRate = true;

    /// <summary>Raised with the new state after every change.</summary>
    public static event Action<ARSessionStateChangedEventArgs>? stateChanged;

    public bool attemptUpdate
    {
        get => m_AttemptUpdate;
        set => m_AttemptUpdate = value;
    }

    public bool matchFrameRate
    {
        get => m_MatchFrameRate;
        set
        {
            if (m_MatchFrameRate == value)
                return;
            m_MatchFrameRate = value;
            if (subsystem is not null)
                ApplyMatchFrameRate();
        }
    }

    /// <summary>The subsystem's frame rate; absent when the framework cannot match frame rates.</summary>
    public int? frameRate => subsystem is { descriptor.supportsMatchFrameRate: true } s ? s.frameRate : null;

    public static ARSessionState state
    {
        get => s_State;
        private set
        {
            // Update assigns a state on running frames; leaving here on an equal value limits the
            // event to real changes, and the reason below is sampled at the transition.
            if (s_State == value)
                return;
            s_State = value;
            // The reason is settled before the event, so a handler reading notTrackingReason gets
            // the one for the new state. Initializing asks the live subsystem and falls back to
            // Unsupported when there is none; Ready and SessionTracking give None.
            s_NotTrackingReason = value switch
            {
                ARSessionState.None or ARSessionState.SessionInitializing =>
                    s_Instance is { subsystem: { } live } ? live.notTrackingReason : NotTrackingReason.Unsupported,
                ARSessionState.Unsupported => NotTrackingReason.Unsupported,
                _ => NotTrackingReason.None,
            };
            stateChanged?.Invoke(new ARSessionStateChangedEventArgs(value));
        }
    }

    public static NotTrackingReason notTrackingReason => s_NotTrackingReason;

    /// <summary>What the last availability check answered.</summary>
    public static SessionAvailability availability => s_Availability;

    /// <summary>Forgets the class-wide state (a new process, for tests that start several handsets in one).</summary>
    public static void ResetClassState()
    {
        // Writes the fields directly, so stateChanged is not raised; its subscribers stay
        // attached.
        s_State = ARSessionState.None;
        s_NotTrackingReason = NotTrackingReason.None;
        s_Availability = SessionAvailability.None;
        s_Instance = null;
    }

    protected override IXRSessionSubsystem? CreateSubsystem(IARFramework framework) => framework.CreateSessionSubsystem();

    protected override void Awake()
    {
        s_Instance = this;
        s_NotTrackingReason = NotTrackingReason.None;
    }

    protected override void OnEnable()
    {
        WarnIfMultipleSessions();
        CreateSubsystemIfNecessary();
        if (subsystem is not null)
            StartTask(Initialize());
    }

    /// <summary>Resets tracking; a running session goes back to initializing.</summary>
    public void Reset()
    {
        subsystem?.Reset();
        // Only the running states lie above Ready; before the start there is no tracking to fall
        // back from, and the state stays.
        if (state > ARSessionState.Ready)
            state = ARSessionState.SessionInitializing;
    }

    /// <summary>Determines availability, unless it is known already or being determined.</summary>
    public static IEnumerator CheckAvailability()
    {
        // A second caller waits frame by frame for the check in progress, then leaves at the next
        // test once the state is known.
        while (state == ARSessionState.CheckingAvailability)
            yield return null;
        if (state != ARSessionState.None)
            yield break;
        if (!s_Instance.IsAbsent())
            s_Instance!.CreateSubsystemIfNecessary();
        var live = s_Instance.IsAbsent() ? null : s_Instance!.subsystem;
        if (live is null)
        {
            state = ARSessionState.Unsupported;
            yield break;
        }
        // Set before waiting for the answer, so callers arriving meanwhile stay in the loop above
        // instead of asking the subsystem again.
        state = ARSessionState.CheckingAvailability;
        var answer = live.GetAvailabilityAsync();
        yield return answer;
        s_Availability = answer.result;
        // The answer is a set of flags. Supported with Installed gives Ready; Supported alone
        // gives NeedsInstall if the descriptor can install, otherwise Unsupported.
        var supported = (s_Availability & SessionAvailability.Supported) != 0;
        var installed = (s_Availability & SessionAvailability.Installed) != 0;
        if (supported && installed)
            state = ARSessionState.Ready;
        else if (supported)
            state = live.descriptor.supportsInstall ? ARSessionState.NeedsInstall : ARSessionState.Unsupported;
        else
            state = ARSessionState.NeedsInstall;
    }

    /// <summary>Installs the AR services; fails (logged by the task) when availability is unknown or AR is unsupported.</summary>
    public static IEnumerator Install()
    {
        // The loop reads the state again after each waiting frame: a caller that finds a check or
        // an install under way waits for its outcome, then throws, installs or leaves accordingly.
        while (true)
        {
            switch (state)
            {
                case ARSessionState.None:
                    throw new InvalidOperationException("Cannot install until availability has been determined. Have you called CheckAvailability()?");
                case ARSessionState.Unsupported:
                    throw new InvalidOperationException("Cannot install because XR is not supported on this platform.");
                case ARSessionState.CheckingAvailability:
                case ARSessionState.Installing:
                    yield return null;
                    break;
                case ARSessionState.NeedsInstall:
                    var live = s_Instance.IsAbsent() ? null : s_Instance!.subsystem;
                    if (live is null)
                        throw new InvalidOperationException("The subsystem was destroyed while attempting to install AR software.");
                    // Claims the install before waiting, so a second caller stays in the waiting
                    // case and does not call InstallAsync too.
                    state = ARSessionState.Installing;
                    var answer = live.InstallAsync();
                    yield return answer;
                    switch (answer.result)
                    {
                        case SessionInstallationStatus.ErrorUserDeclined:
                            // A declined install goes back to NeedsInstall, so a later Install
                            // call can ask again; after the default case, Unsupported, Install
                            // throws.
                            state = ARSessionState.NeedsInstall;
                            break;
                        case SessionInstallationStatus.Success:
                            s_Availability |= SessionAvailability.Installed;
                            state = ARSessionState.Ready;
                            break;
                        default:
                            state = ARSessionState.Unsupported;
                            break;
                    }
                    yield break;
                default:
                    yield break;
            }
        }
    }

    private IEnumerator Initialize()
    {
        // Unsupported also satisfies this comparison, but CheckAvailability then returns at once
        // and the component disables itself at the end.
        if (state <= ARSessionState.CheckingAvailability)
            yield return CheckAvailability();
        // The component may have been disabled during the wait; enabled is tested again after
        // Install for the same reason.
        if (!enabled)
            yield break;
        if (state == ARSessionState.Installing || (state == ARSessionState.NeedsInstall && attemptUpdate))
            yield return Install();
        if (state == ARSessionState.Ready && enabled)
            StartSubsystem();
        else
            enabled = false;
    }

    private void StartSubsystem()
    {
        ApplyMatchFrameRate();
        subsystem?.Start();
    }

    protected override void Update()
    {
        if (subsystem is not { running: true } live)
            return;
        // Pacing is rewritten each running frame, so a camera rate that changes during the session
        // is followed.
        if (m_MatchFrameRate && live.descriptor.supportsMatchFrameRate)
            FollowCameraFrameRate(live);
        live.Update(new XRSessionUpdateParams(Screen.orientation, Screen.width, Screen.height));
        switch (live.trackingState)
        {
            case TrackingState.None:
            case TrackingState.Limited:
                state = ARSessionState.SessionInitializing;
                break;
            case TrackingState.Tracking:
                state = ARSessionState.SessionTracking;
                break;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (subsystem is null)
            return;
        if (paused)
            subsystem.OnApplicationPause();
        else
            subsystem.OnApplicationResume();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Back to Ready rather than None: on the next enable, Initialize passes over check and
        // install and starts the subsystem directly.
        if (state > ARSessionState.Ready)
            state = ARSessionState.Ready;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (state > ARSessionState.Ready)
            state = ARSessionState.Ready;
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
    }

    private void ApplyMatchFrameRate()
    {
        if (subsystem is not { } live)
            return;
        // The request is written only where the descriptor supports it, while the enabled value is
        // read back either way.
        if (live.descriptor.supportsMatchFrameRate)
            live.matchFrameRateRequested = m_MatchFrameRate;
        m_MatchFrameRate = live.matchFrameRateEnabled;
        if (m_MatchFrameRate)
            FollowCameraFrameRate(live);
    }

    private static void FollowCameraFrameRate(IXRSessionSubsystem live)
    {
        if (ARPlatform.frameRate is not { } pacing)
            return;
        pacing.targetFrameRate = live.frameRate;
        pacing.vSyncCount = 0;
    }

    private void WarnIfMultipleSessions()
    {
        var scene = EngineHost.Current?.Scene;
        if (scene is null)
            return;
        var sessions = new List<ARSession>();
        scene.FindComponents(sessions);
        var active = sessions.Where(s => s.isActiveAndEnabled).ToList();
        // Inactive sessions do not count, and one active session is the normal case. From two on,
        // each name gets its own tabbed line in the warning.
        if (active.Count <= 1)
            return;
        var names = new StringBuilder();
        foreach (var session in active)
            names.Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, "\t{0}\n", session.name));
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, MultipleSessionsWarning, names));
    }
}
