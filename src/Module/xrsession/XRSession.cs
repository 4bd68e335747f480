/*
 * Settles on an AR back-end, builds the static localization client for it and stands between that
 * client and the controller. Start copies the settings into CommonConfig, then runs
 * CheckSupported. A stored or listed back-end leads to initXRSession immediately; the online check
 * gets there later, from its request's completion. Until a client exists the forwarding members do
 * nothing or answer with an empty value, and a failed or negative check shows through m_State.
 */
using Engine;
using Engine.Net;
using Engine.Serialization;
using Quolm.Common;

namespace Quolm.XRSession;

/// <summary>
/// The one component through which the module reaches AR tracking and visual localization. On its first frame it
/// chooses the AR back-end (stored choice, else the built-in device list, else the online check-support service),
/// remembers the choice in the preference "SUPPORT", creates the localization client for it and from then on relays
/// the controller's requests to the client and the client's results back through <see cref="OnLocationResultEvent"/>.
/// </summary>
public class XRSession : Behaviour
{
    public const string TemplateName = "XRSession";
    public const string SupportPreference = "SUPPORT";
    public const int CheckSupportTimeoutSeconds = 10;
    public const string ARCoreEngine = "ARCore";
    public const string HuaweiEngine = "HUAWEIAREngine";
    private const string CheckSupportQuery = "?OS={0}&deviceId={1}&phoneModel={2}&phoneName={3}";

    [NotCloned]
    private LocationResultHandler? m_OnLocationResultEvent;

    /// <summary>Settings of the session, set up in the asset template.</summary>
    public XRSessionConfig config = new();

    /// <summary>
    /// Overrides the client's state while it is not None; the back-end choice puts NetworkError or
    /// Unsupported here.
    /// </summary>
    private XRSessionState m_State;
    /// <summary>
    /// Static, so instances share it: initXRSession keeps an existing client, and OnDestroy of an
    /// XRSession tears it down for the others too.
    /// </summary>
    private static ARLocation? m_ARLocation;
    private XRSessionType m_type;

    [NotCloned]
    private WebRequest? m_SupportRequest;

    /// <summary>Subscribers receive every result of the localization client; adding and removing are safe against each other.</summary>
    public event LocationResultHandler? OnLocationResultEvent
    {
        add
        {
            // Delegates are immutable, so the new list is built aside and swapped in only if the
            // field still holds the one read. If two threads start from S, one stores S+A; the
            // other's exchange returns S+A, not S, and its next pass stores S+A+B.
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

    /// <summary>The process's one localization client; absent until a back-end has been chosen.</summary>
    public static ARLocation? Location => m_ARLocation;

    /// <summary>The chosen back-end; UNSUPPORTED until chosen.</summary>
    public XRSessionType type => m_type;

    /// <summary>Number of handlers subscribed to <see cref="OnLocationResultEvent"/>.</summary>
    public int SubscriberCount => Volatile.Read(ref m_OnLocationResultEvent)?.GetInvocationList().Length ?? 0;

    public XRSessionState state
    {
        get
        {
            // The order decides what is reported: a failed choice first, then a missing client,
            // then permissions. With GPS enabled and both permissions missing the answer is
            // NoGPSPermission; with GPS disabled the location permission is not queried.
            // Permissions are queried anew on each read that gets this far.
            if (m_State != XRSessionState.None)
                return m_State;
            if (m_ARLocation is null)
                return XRSessionState.None;
            if (config.locationConfig.Enable_GPS && !PermissionUtil.LocationPermission())
                return XRSessionState.NoGPSPermission;
            if (!PermissionUtil.CameraPermission())
                return XRSessionState.NoCameraPermission;
            return m_ARLocation.state;
        }
    }

    public XRSessionTrackingState trackingState => m_ARLocation?.trackingState ?? XRSessionTrackingState.None;

    /// <summary>
    /// A request made before the client exists is dropped, not queued; the same holds for the
    /// forwarding methods below.
    /// </summary>
    public void RequestOnceLocation(string? image_path, float failed_retry_inteval) =>
        m_ARLocation?.RequestOnceLocation(image_path, failed_retry_inteval);

    public void StartAutoLocation(float interval, float distance) => m_ARLocation?.StartAutoLocation(interval, distance);

    public void StopAutoLocation() => m_ARLocation?.StopAutoLocation();

    public void OnPause() => m_ARLocation?.OnPause();

    public void OnResume() => m_ARLocation?.OnResume();

    public void Reset() => m_ARLocation?.Reset();

    /// <summary>The GPS bridge's latest reading; a reading marked not valid while there is no client.</summary>
    public GPSInfo GetGPSInfo() => m_ARLocation?.GetGPSInfo() ?? new GPSInfo();

    public void StartGPS() => m_ARLocation?.StartGPS();

    public void StopGPS() => m_ARLocation?.StopGPS();

    protected override void Awake()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        m_State = XRSessionState.None;
        m_type = XRSessionType.UNSUPPORTED;
        // Runs as a task beside the back-end choice; Start does not wait for the answers, and the
        // state getter reports a missing permission.
        StartTask(PermissionUtil.AskForPermissions());
    }

    protected override void Start()
    {
        // Must come first: the online check takes its Authorization and App-Key headers from
        // CommonConfig.
        setCommonConfig();
        CheckSupported();
    }

    protected override void Update() => m_ARLocation?.Update();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus && m_ARLocation is not null)
        {
            Log.Info("XRSession OnApplicationPause");
            m_ARLocation.OnApplicationPause();
        }
    }

    protected override void OnDestroy()
    {
        // A check still under way must not choose a back-end for a session that is gone.
        m_SupportRequest?.Abort();
        // A completion that arrives after this no longer matches the field, so its handler merely
        // disposes the request.
        m_SupportRequest = null;
        m_ARLocation?.OnDestroy();
        // Cleared so that a later XRSession builds a client of its own instead of keeping the
        // destroyed one.
        m_ARLocation = null;
    }

    private void setCommonConfig()
    {
        CommonConfig.AppKey = config.AppKey;
        CommonConfig.AppSecret = config.AppSecret;
        CommonConfig.TenantId = config.TenantId;
        CommonConfig.PoiBaseUrl = config.PoiBaseUrl;
        CommonConfig.SiteId = config.SiteId;
        CommonConfig.CheckSupportBaseUrl = config.CheckSupportBaseUrl;
        CommonConfig.EnableSignature = config.EnableSignature;
    }

    private void CheckSupported()
    {
        var stored = StoredChoice();
        if (stored != XRSessionType.UNSUPPORTED)
        {
            m_type = stored;
            initXRSession();
            return;
        }
        var offline = CheckSupportedOffline();
        if (offline != XRSessionType.UNSUPPORTED)
        {
            StoreChoice(offline);
            m_type = offline;
            initXRSession();
            return;
        }
        try
        {
            // Returns once the request is sent; OnSupportRequestCompleted finishes the choice. The
            // catch covers only failures while building or sending the request, such as a
            // malformed address.
            CheckSupportedOnline();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or UriFormatException)
        {
            Log.Error("CheckSupportedOnline could not start: " + ex.Message);
            m_State = XRSessionState.NetworkError;
        }
    }

    /// <summary>
    /// The stored choice; a value that names no back-end this module chooses (a damaged preference) is logged,
    /// dropped and the choice made anew, instead of being taken as a back-end.
    /// </summary>
    private static XRSessionType StoredChoice()
    {
        var value = Preferences.GetInt(SupportPreference, 0);
        // 0 is also the default passed to GetInt, so an entry of another kind can look like a
        // missing one. KindOf tells them apart, and only the wrong kind is deleted here.
        if (value == 0 && Preferences.Store.KindOf(SupportPreference) is { } kind && kind != PreferenceKind.Int)
        {
            Log.Warning($"The stored back-end choice \"{SupportPreference}\" is not a number; choosing again.");
            Preferences.DeleteKey(SupportPreference);
            return XRSessionType.UNSUPPORTED;
        }
        if (value is 0 or (int)XRSessionType.ARCORE or (int)XRSessionType.HUAWEI)
            return (XRSessionType)value;
        Log.Warning($"The stored back-end choice \"{SupportPreference}\" = {value} names no back-end; choosing again.");
        Preferences.DeleteKey(SupportPreference);
        return XRSessionType.UNSUPPORTED;
    }

    private static void StoreChoice(XRSessionType type)
    {
        Preferences.SetInt(SupportPreference, (int)type);
        // Saved at once, before the client is created, so the choice does not depend on a later
        // save.
        Preferences.Save();
    }

    private XRSessionType CheckSupportedOffline()
    {
        var lists = DeviceUtil.LoadSupportList<XRSessionSupportList>();
        if (lists is null)
            return XRSessionType.UNSUPPORTED;
        // Lowered here and in Lists, so letter case is ignored, unlike in
        // DeviceUtil.CheckSupported, which also honours a block list.
        var model = (SystemInfo.phoneModel ?? string.Empty).ToLowerInvariant();
        // ARCore is asked first: a model in both lists becomes ARCORE, or HUAWEI when
        // ARCoreSupport is off and HuaweiEngineSupport is on.
        if (config.ARCoreSupport && Lists(lists.ARCore, model))
            return XRSessionType.ARCORE;
        if (config.HuaweiEngineSupport && Lists(lists.HUAWEIAREngine, model))
            return XRSessionType.HUAWEI;
        return XRSessionType.UNSUPPORTED;
    }

    private static bool Lists(DeviceList? list, string lowerModel)
    {
        foreach (var device in list?.devices ?? [])
        {
            foreach (var fragment in device?.modelname ?? [])
            {
                // Substring match: the fragment "AB-12" fits the model "ab-123x". Null lists,
                // devices and fragments are passed over and count as no match.
                if (fragment is not null && lowerModel.Contains(fragment.ToLowerInvariant(), StringComparison.Ordinal))
                    return true;
            }
        }
        return false;
    }

    private void CheckSupportedOnline()
    {
        // The handset's own values go into the query escaped, so a model name cannot change the address.
        var url = config.CheckSupportBaseUrl + string.Format(System.Globalization.CultureInfo.InvariantCulture, CheckSupportQuery,
            Uri.EscapeDataString(SystemInfo.operatingSystemType.ToString()), Uri.EscapeDataString(SystemInfo.deviceId ?? string.Empty),
            Uri.EscapeDataString(SystemInfo.phoneModel ?? string.Empty), Uri.EscapeDataString(SystemInfo.phoneName ?? string.Empty));
        Log.Info("CheckSupportedOnline URL: " + url);
        var request = WebRequest.Get(url);
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Authorization", CommonConfig.GetAuthorization());
        request.SetRequestHeader("App-Key", CommonConfig.AppKey ?? string.Empty);
        request.SetRequestHeader("Request-Origin", "Android");
        request.timeout = CheckSupportTimeoutSeconds;
        // Recorded before Send, because the completion handler accepts only the request held in
        // this field.
        m_SupportRequest = request;
        request.Send().completed += OnSupportRequestCompleted;
    }

    private void OnSupportRequestCompleted(WebRequestOperation operation)
    {
        var request = operation.webRequest;
        if (!ReferenceEquals(request, m_SupportRequest) || this.IsAbsent())
        {
            request.Dispose();
            return;
        }
        // Let go before the answer is handled, so OnDestroy cannot abort a request that the using
        // block has disposed.
        m_SupportRequest = null;
        using (request)
        {
            if (request.result != WebRequestResult.Success)
            {
                Log.Error("CheckSupportedOnline WebRequest Error:" + request.error);
                Log.Error("CheckSupportedOnline ErrorText:" + request.downloadedText);
                OnSupportResultReturn(false, null);
                return;
            }
            var text = request.downloadedText;
            Log.Info(">>>Receive Text:" + text);
            SupportResult? result;
            try
            {
                // A null result is passed on as an answer without engines and ends in Unsupported;
                // text that raises ArgumentException ends in NetworkError instead.
                result = JsonUtility.FromJson<SupportResult>(text);
            }
            catch (ArgumentException ex)
            {
                Log.Error("CheckSupportedOnline answer is not a support result: " + ex.Message);
                OnSupportResultReturn(false, null);
                return;
            }
            OnSupportResultReturn(true, result);
        }
    }

    private void OnSupportResultReturn(bool state, SupportResult? result)
    {
        if (!state)
        {
            m_State = XRSessionState.NetworkError;
            return;
        }
        // ARCore wins wherever it stands in the answer. For HUAWEIAREngine followed by ARCore with
        // both switches on, the first pass sets HUAWEI, the second replaces it with ARCORE, stores
        // it and returns. HUAWEI is therefore settled only after the loop; unknown names and
        // engines switched off are skipped.
        foreach (var engine in result?.supportedAREngines ?? [])
        {
            if (engine == ARCoreEngine && config.ARCoreSupport)
            {
                m_type = XRSessionType.ARCORE;
                StoreChoice(m_type);
                initXRSession();
                return;
            }
            if (engine == HuaweiEngine && config.HuaweiEngineSupport)
                m_type = XRSessionType.HUAWEI;
        }
        if (m_type != XRSessionType.UNSUPPORTED)
        {
            StoreChoice(m_type);
            initXRSession();
        }
        else
        {
            // Neither this nor NetworkError is stored, so the next run makes the choice again.
            m_State = XRSessionState.Unsupported;
        }
    }

    private void initXRSession()
    {
        Log.Info(m_type.ToString());
        if (m_ARLocation is not null)
            return;
        // The type goes in before the constructor receives the config, so m_type must be settled
        // by the time this method is called.
        config.locationConfig.type = m_type;
        m_ARLocation = new ARLocation(this, config.locationConfig);
        m_ARLocation.OnLocationResultEvent += OnLocateResult;
    }

    /// <summary>
    /// Reads the handler list once, so a removal during the call does not affect this round; with
    /// no subscriber the result is dropped.
    /// </summary>
    private void OnLocateResult(ARLocationResult result) => Volatile.Read(ref m_OnLocationResultEvent)?.Invoke(result);
}
