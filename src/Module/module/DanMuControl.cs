using System.Collections;
using BrelEngine.Core;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tasks;
using Quolm;
using Quolm.Common;
using Quolm.XRSession;
using SpatiaFrameWork.UIManager;

namespace Script.Module.DanMu;

/// <summary>
/// The comment-wall module's controller. It lives for the whole run; hiding the module keeps it and its user id,
/// attempt counter and bundle cache. This part brings the module up when the host switches to it (handset check,
/// permissions, XR session, scan view, GPS poll), resets AR tracking when it is lost, and tears everything down
/// again; the locating flow is in its own part.
/// </summary>
public partial class DanMuControl : Brel_SingletonBehaviour<DanMuControl>
{
    public const string ARCameraName = "AR Camera";
    public const int Location_FAIL_ReTry_Count = 9;
    public const float LOCATION_FAIL_RETRY_INTERVAL = 1.0f;

    private DanmuView? _view;
    private SceneObject? _XRSessionObj;
    private XRSession? m_Session;
    private readonly Dictionary<string, EngineObject> _cacheAB = new(StringComparer.Ordinal);
    private SceneObject? _DanmuWall;
    private Vector2 _DanmuWallPositionScreen = Vector2.zero;

    /// <summary>The visitor's user id, set by the host bridge; absent until set.</summary>
    public string? _UserID;

    private SceneObject? _ARRoot;
    private SceneObject? _ARCamera;

    /// <summary>The module's view while it is shown.</summary>
    public DanmuView? View => _view;

    /// <summary>The XR session object while it exists.</summary>
    public SceneObject? XRSessionObject => _XRSessionObj.IsAbsent() ? null : _XRSessionObj;

    /// <summary>The session; absent once its object is destroyed.</summary>
    public XRSession? Session => m_Session.IsAbsent() ? null : m_Session;

    public SceneObject? ARCamera => _ARCamera.IsAbsent() ? null : _ARCamera;

    /// <summary>Opens the module from its first view: earlier state torn down, handset checked, permissions asked.</summary>
    public void ShowDanmuEntity()
    {
        HideView();
        EnsureTextCensor();
        try
        {
            _view = UIManager.instance.ShowView<DanmuView>();
        }
        catch (InvalidOperationException ex)
        {
            Log.Exception(ex, "The comment-wall view cannot be shown");
            return;
        }
        if (!DeviceUtil.CheckSupported())
            _view.OpenDeviceUnSupportARPanel();
        else
            new PermissionChecker().StartCheckCameraAndGpsPermission(OnCheckPermission);
    }

    /// <summary>The permission checker's answer: with both permissions the session comes up and the scan view shows.</summary>
    public void OnCheckPermission(bool cameraPermission, bool gpsPermission)
    {
        Log.Info($"OnCheckPermission camera={cameraPermission} gps={gpsPermission}");
        if (_view is null)
            return;
        if (!cameraPermission || !gpsPermission)
        {
            _view.ShowCameraAndGpsPermissionView(cameraPermission, gpsPermission);
            return;
        }
        LocationInit();
        _view.ShowARScanView();
        StartSiteDistanceWatch();
    }

    public void LocationInit()
    {
        if (_XRSessionObj.IsAbsent())
        {
            var template = BuiltinResources.Load<SceneObject>(XRSession.TemplateName);
            if (template is null)
            {
                Log.Error($"The built-in template \"{XRSession.TemplateName}\" is missing; AR cannot start.");
                return;
            }
            _XRSessionObj = Instantiate(template);
            m_Session = _XRSessionObj.GetComponent<XRSession>();
            if (m_Session is not null)
            {
                m_Session.OnLocationResultEvent -= OnLocateResult;
                m_Session.OnLocationResultEvent += OnLocateResult;
            }
        }
        StartTask(CallFirstLocate(1.0f));
    }

    /// <summary>
    /// Cancels every timed task of the controller and destroys the view, the XR session object (and with it the
    /// localization client and the AR back-end), every wall with the rows of the further ones (the view takes the
    /// registered row controller with it) and the marker root. Nothing else is reset.
    /// </summary>
    public void HideView()
    {
        StopAllTasks();
        if (_view is not null)
        {
            _view.DoKillSelf();
            _view = null;
        }
        DestroyIfPresent(ref _XRSessionObj);
        m_Session = null;
        DestroyIfPresent(ref _DanmuWall);
        DestroyFurtherWalls();
        DestroyIfPresent(ref _ARRoot);
    }

    /// <summary>Leaves the module and hands the screen back to the host.</summary>
    public void Quit()
    {
        HideView();
        NativeAPI._showHostMainWindow();
    }

    /// <summary>Opens the host's sign-in when nobody is signed in; the caller reads <see cref="_UserID"/> afterwards.</summary>
    public void CheckLogin()
    {
        Log.Info("CheckLogin userid " + (_UserID ?? "(none)"));
        if (string.IsNullOrEmpty(_UserID))
            NativeAPI._showHostLoginWindow();
        Log.Info("CheckLogin done");
    }

    public void SendDMMsg(string pMsg)
    {
    }

    public void ReceiveMsg()
    {
    }

    protected override void Update()
    {
        // Tracking lost or not yet there: start the AR session over, every frame the state reads so.
        if (Session is { } session && session.trackingState is XRSessionTrackingState.Lost or XRSessionTrackingState.None)
            session.Reset();
        UpdateWallArrow();
        UpdateDownloadProgress();
    }

    /// <summary>The view's download bubble follows the loader's downloads under way.</summary>
    private void UpdateDownloadProgress()
    {
        if (_view is null)
            return;
        _view.SetDownloadProgress(ResourceLoaderOld.ActiveDownloads.Count > 0 ? ResourceLoaderOld.OverallProgress : null);
    }

    /// <param name="pauseStatus">True when the application gains focus.</param>
    protected override void OnApplicationFocus(bool pauseStatus)
    {
        if (!pauseStatus || Session is not { } session)
            return;
        Log.Info("DanMuControl OnApplicationFocus");
        if (session.trackingState != XRSessionTrackingState.Tracking)
            session.Reset();
        ResumeRelocation();
    }

    private static void DestroyIfPresent(ref SceneObject? obj)
    {
        if (!obj.IsAbsent())
            Destroy(obj);
        obj = null;
    }
}
