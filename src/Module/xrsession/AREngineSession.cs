/*
 * Takes the AR engine from device check to running session and keeps it in step with the
 * application's life cycle. Init checks the device and the installation, _Connect obtains the
 * camera permission, and _ConnectToService creates, configures and starts the session; either of
 * the last two steps may be reached later, after an install or a permission answer. InitSession is
 * the entry that can be repeated, from the back-end and on each return from pause, and the flags
 * isSessionCreated and isFirstConnect keep it from connecting twice. Fatal failures store a
 * message that LateUpdate draws until the scheduled quit.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Quolm.Platform.AR;
using Quolm.Platform.AREngine;

/// <summary>
/// Drives the handset vendor's AR engine: device check, install request, camera permission, session creation and
/// configuration, pause and resume. A fatal condition is shown as a red message on screen and ends the application
/// half a second later.
/// </summary>
public class AREngineSession : Behaviour
{
    public const string CameraPermission = "android.permission.CAMERA";
    private const float QuitDelaySeconds = 0.5f;

    /// <summary>The vendor session's configuration, set in the asset template.</summary>
    public ARConfig Config = new();

    private bool isFirstConnect = true;
    private bool isSessionCreated;
    /// <summary>
    /// Set when _ConnectToService catches a failure and not cleared afterwards; from then on
    /// InitSession no longer resumes the engine.
    /// </summary>
    private bool isErrorHappendWhenInit;
    private string? errorMessage;
    private bool installRequested;

    [NotCloned]
    private Text? _errorLabel;

    public bool IsSessionCreated => isSessionCreated;

    /// <summary>The fatal message on screen, or null.</summary>
    public string? ErrorMessage => errorMessage;

    private static IAREngine? Engine => ARPlatform.engine;

    protected override void Awake()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        // This subscription outlives the component unless it is removed, so OnDestroy has to undo
        // it.
        Application.quitting += OnApplicationQuit;
    }

    protected override void Start() => Init();

    /// <summary>
    /// Runs as soon as an engine is present, without waiting for isSessionCreated.
    /// </summary>
    protected override void Update()
    {
        if (Engine is not { } engine)
            return;
        engine.PumpAsyncTasks();
        engine.Update();
    }

    protected override void LateUpdate() => DrawErrorMessage();

    public void Init()
    {
        Log.Info(">>>AREngine Init");
        // A missing engine is treated like an unsupported device and ends the application too.
        if (Engine is not { } engine || !engine.IsDeviceSupported())
        {
            Fatal("This device does not support AR Engine. Exit.");
            return;
        }
        engine.SelectEngine(AREngineType.HUAWEI_AR_ENGINE);
        ARInstallStatus answer;
        try
        {
            // The argument is true until an install has been requested, and false on every later
            // attempt.
            answer = engine.RequestInstall(!installRequested);
        }
        catch (ARConnectServerTimeOutException)
        {
            Fatal("Network is not available, retry later!");
            return;
        }
        catch (ARDeviceNotCompatibleException)
        {
            Fatal("This Device does not support AR!");
            return;
        }
        catch (AREmuiNotCompatibleException)
        {
            Fatal("This EMUI does not support AR!");
            return;
        }
        catch (ARUserDeclinedInstallationException)
        {
            Fatal("User decline installation right now, quit");
            return;
        }
        if (answer == ARInstallStatus.INSTALL_REQUESTED)
        {
            // Stops before connecting. Since isSessionCreated is still false, the next
            // InitSession, such as the one on return from pause, runs Init again and picks up from
            // here.
            installRequested = true;
            return;
        }
        // Both Start and InitSession can reach this point, and whichever comes first connects. The
        // flag also prevents a second permission request while the answer to the first is pending,
        // when isSessionCreated is still false.
        if (isFirstConnect)
        {
            _Connect();
            isFirstConnect = false;
        }
    }

    public void Pause() => Engine?.Pause();

    public void Resume() => Engine?.Resume();

    /// <summary>A new vendor session with the same configuration.</summary>
    public void Reset()
    {
        // Goes straight to _ConnectToService, because Init would not connect again once
        // isFirstConnect is false.
        Engine?.Stop();
        _ConnectToService();
    }

    /// <summary>Called by the vendor back-end right after its rig is instantiated.</summary>
    public void InitSession()
    {
        if (!isSessionCreated)
            Init();
        if (isErrorHappendWhenInit || Engine is not { } engine)
            return;
        try
        {
            engine.Resume();
        }
        catch (ARCameraPermissionDeniedException)
        {
            engine.LogError("camera permission is denied");
        }
    }

    protected override void OnApplicationPause(bool isPaused)
    {
        Log.Info(">>>AREngine OnApplicationPause isPaused " + (isPaused ? "True" : "False"));
        if (isPaused)
            Engine?.Pause();
        else
            InitSession();
    }

    /// <summary>
    /// Stops the engine and puts both connection flags back to their starting values, so that a
    /// later InitSession goes through Init and connects again.
    /// </summary>
    public void OnApplicationQuit()
    {
        Engine?.Stop();
        isFirstConnect = true;
        isSessionCreated = false;
    }

    protected override void OnDestroy()
    {
        Application.quitting -= OnApplicationQuit;
        // The vendor session ends with its rig; a later rig connects anew.
        if (isSessionCreated)
            OnApplicationQuit();
        if (!_errorLabel.IsAbsent())
            Destroy(_errorLabel!.sceneObject);
    }

    public void _Connect()
    {
        if (Engine is not { } engine)
            return;
        if (engine.HasPermission(CameraPermission))
        {
            _ConnectToService();
            return;
        }
        engine.RequestPermissions([CameraPermission], allGranted =>
        {
            // The answer can arrive after this component is destroyed; connecting then would start
            // a session that no rig owns.
            if (this.IsAbsent())
                return;
            if (allGranted)
                _ConnectToService();
            else
                engine.LogError("connection failed because a needed permission was rejected.");
        });
    }

    public void _ConnectToService()
    {
        if (Engine is not { } engine)
            return;
        try
        {
            engine.CreateSession();
            // Set directly after creation, before the steps that can still throw: if Configure
            // rejects the configuration, the session still counts as created and OnDestroy stops
            // it.
            isSessionCreated = true;
            engine.Configure(Config);
            engine.Resume();
            engine.SetCameraTextureNameAuto();
            engine.SetDisplayGeometry(Screen.width, Screen.height);
        }
        catch (ARCameraPermissionDeniedException)
        {
            isErrorHappendWhenInit = true;
            engine.LogError("camera permission is denied");
        }
        catch (ARDeviceNotCompatibleException)
        {
            // Unlike the denied camera permission above, which is logged without quitting, this
            // failure and those below show a message and end the application.
            FatalWhenInit("This device does not support AR");
        }
        catch (ARServiceTooOldException)
        {
            FatalWhenInit("This AR Engine is too old, please update");
        }
        catch (ARServiceNotInstalledException)
        {
            FatalWhenInit("This app depend on AREngine.apk, please install it");
        }
        catch (ARConfigurationNotSupportedException)
        {
            FatalWhenInit("This config is not supported on this device, exit now.");
        }
    }

    /// <summary>While the back (escape) key is held, quits half a second later; nothing in the module calls it.</summary>
    public void _AppQuitOnEscape()
    {
        if (InputState.current.GetKey(Key.Escape))
            ScheduleCall(nameof(_DoQuit), QuitDelaySeconds);
    }

    public void _DoQuit() => Application.Quit();

    private void FatalWhenInit(string message)
    {
        isErrorHappendWhenInit = true;
        Fatal(message);
    }

    private void Fatal(string message)
    {
        errorMessage = message;
        Log.Error(message);
        // The delay leaves LateUpdate time to show the message: at 60 frames per second, 0.5 s is
        // about 30 frames. The method is scheduled by name, hence nameof, which follows a rename.
        ScheduleCall(nameof(_DoQuit), QuitDelaySeconds);
    }

    /// <summary>The message as a red 45 px label in the 200 × 200 screen-pixel box at x 0, y = height − 100 (top-left origin).</summary>
    private void DrawErrorMessage()
    {
        if (errorMessage is null)
            return;
        // The label is built on the first frame that has a message and reused afterwards;
        // position, size and text are written again each frame, so a newer message replaces the
        // older one.
        if (_errorLabel.IsAbsent())
        {
            var obj = new SceneObject("AREngineErrorMessage");
            obj.AddComponent<RectTransform>();
            var canvas = obj.AddComponent<Canvas>();
            canvas.sortingOrder = 31500;
            var labelObject = new SceneObject("Message");
            var rect = labelObject.AddComponent<RectTransform>();
            rect.SetParent(obj.transform, worldPositionStays: false);
            // With anchors and pivot at zero, anchoredPosition places the box's lower-left corner
            // relative to the parent's lower-left corner. The offset of −100 and height of 200
            // below therefore span y −100 to 100.
            rect.anchorMin = rect.anchorMax = Vector2.zero;
            rect.pivot = Vector2.zero;
            _errorLabel = labelObject.AddComponent<Text>();
            _errorLabel.fontSize = 45;
            _errorLabel.color = new Color(1f, 0f, 0f, 1f);
            _errorLabel.raycastTarget = false;
        }
        var label = _errorLabel!;
        var box = (RectTransform)label.transform;
        // In top-left pixels the box starts at y = height − 100: its top edge is 100 px above the bottom of the screen.
        box.anchoredPosition = new Vector2(0f, -100f);
        box.sizeDelta = new Vector2(200f, 200f);
        label.text = errorMessage;
    }
}
