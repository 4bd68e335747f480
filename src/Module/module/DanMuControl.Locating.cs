using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.Tasks;
using Quolm.Common;
using Quolm.XRSession;

namespace Script.Module.DanMu;

/// <summary>
/// The locating flow: the first-locate series with its retries and failed view, manual relocation, relocation
/// after focus came back, the stored test images and the too-far-from-site error. Which of the four result handlers
/// is subscribed says where the flow stands; each is unsubscribed before it is subscribed, so none is ever twice.
/// </summary>
public partial class DanMuControl
{
    public const float RelocationHintSeconds = 1.5f;

    public static readonly string[] TestImagePaths =
        ["LocationImage/location_img_01", "LocationImage/location_img_02", "LocationImage/location_img_03"];

    private LocateResult? m_CurrentLocationResult;
    private string[]? m_TestImage;
    private int m_TestImageIndex = -1;
    private bool m_bLocateStart;
    private int _CurrentLocationCount;

    private static readonly WaitSeconds s_RetryWait = new(LOCATION_FAIL_RETRY_INTERVAL);

    /// <summary>Results counted in the current locate series.</summary>
    public int CurrentLocationCount => _CurrentLocationCount;

    /// <summary>The pose of the first successful location; discovery asks with it.</summary>
    public LocateResult? CurrentLocationResult => m_CurrentLocationResult;

    /// <summary>Flipped by <see cref="StartAutoLocate"/>; nothing reads it.</summary>
    public bool LocateStart => m_bLocateStart;

    /// <summary>The failed view's continue action starts a new series from 0.</summary>
    public void ResetLocationCount() => _CurrentLocationCount = 0;

    /// <summary>Waits, then asks for the first location once the AR back-end's camera exists.</summary>
    public IEnumerator CallFirstLocate(float wait)
    {
        yield return new WaitSeconds(wait);
        _ARCamera = SceneObject.Find(ARCameraName);
        if (_ARCamera is null)
        {
            StartTask(CallFirstLocate(1.0f));
            yield break;
        }
        _ARCamera.tag = Camera.MainCameraTag;
        ManualLocation();
    }

    public void CheckAndLocate() => StartTask(CallFirstLocate(1.0f));

    /// <summary>One live-camera request, 1.0 s from now.</summary>
    public void ManualLocation()
    {
        Log.Info("ManualLocation");
        StartTask(DelayManualLocation(LOCATION_FAIL_RETRY_INTERVAL));
    }

    public IEnumerator DelayManualLocation(float seconds)
    {
        yield return seconds == LOCATION_FAIL_RETRY_INTERVAL ? s_RetryWait : new WaitSeconds(seconds);
        Log.Info("DelayManualLocation trackingState " + (Session?.trackingState ?? XRSessionTrackingState.None));
        Session?.RequestOnceLocation(null, 0f);
    }

    /// <summary>Starts a new series of first-locate requests.</summary>
    public void RetryManualLocation()
    {
        _CurrentLocationCount = 0;
        ManualLocation();
    }

    public void StartAutoLocate() => m_bLocateStart = !m_bLocateStart;

    /// <summary>Locates from the stored test images in turn (01, 02, 03, 01, ...).</summary>
    public void OnImageLocate()
    {
        Log.Info("开始图片定位3");
        m_TestImage = TestImagePaths;
        m_TestImageIndex = (m_TestImageIndex + 1) % m_TestImage.Length;
        Session?.RequestOnceLocation(m_TestImage[m_TestImageIndex], 0f);
    }

    /// <summary>
    /// The first-locate series: success opens the main view, starts discovery and automatic re-location; a network
    /// failure shows the network error and stops; any other failure retries up to the limit, then the failed view.
    /// </summary>
    public void OnLocateResult(ARLocationResult? result)
    {
        Log.Info("OnLocateResult " + (result is null ? "absent" : result.status.ToString()));
        if (result is null)
        {
            Log.Info("OnLocateResult: no result; asking again");
            ManualLocation();
            return;
        }
        switch (result.status)
        {
            case ARLocationStatus.CHECK_NETWORK_FAIL:
                Log.Info("OnLocateResult: " + result.status);
                if (_view is not null)
                {
                    _view.HideARScanView();
                    _view.ShowNetworkError();
                }
                break;
            case ARLocationStatus.SUCCESS:
                OnFirstLocationSuccess(result);
                break;
            default:
                Log.Info("OnLocateResult: " + result.status);
                if (_CurrentLocationCount < Location_FAIL_ReTry_Count)
                {
                    ManualLocation();
                }
                else
                {
                    _view?.ShowLocationFailedView();
                    Log.Info("OnLocateResult: retry limit reached; the failed view is shown");
                    GPSManager.Instance.StopLocating();
                }
                break;
        }
        _CurrentLocationCount++;
    }

    private void OnFirstLocationSuccess(ARLocationResult result)
    {
        var data = result.data;
        Log.Info(FormattableString.Invariant($"OnLocateResult: {result.status} x={data?.x} y={data?.y} z={data?.z}"));
        m_CurrentLocationResult = data;
        if (_view is not null)
        {
            _view.HideARScanView();
            _view.ShowMainView();
        }
        if (m_CurrentLocationResult is not null)
        {
            QueryPOI(m_CurrentLocationResult, OnGetDanmuPOIResult);
            QueryNormalPOI(m_CurrentLocationResult, OnGetNormalPOIResult);
        }
        if (Session is { } session)
        {
            session.OnLocationResultEvent -= OnLocateResult;
            _CurrentLocationCount = 0;
            session.OnLocationResultEvent -= OnAutoLocateResult;
            session.OnLocationResultEvent += OnAutoLocateResult;
            session.StartAutoLocation(ApiConfig.AUTOLOCATE_INTERVAL, ApiConfig.AUTOLOCATE_DISTANCE);
        }
        else
        {
            _CurrentLocationCount = 0;
        }
        GPSManager.Instance.StopLocating();
    }

    public void OnAutoLocateResult(ARLocationResult? result) =>
        Log.Info("OnAutoLocateResult " + (result is null ? "absent" : result.status.ToString()));

    /// <summary>The visitor asked to relocate (the view already shows "正在定位"); automatic re-location goes on.</summary>
    public void ManualRelocate()
    {
        Log.Info("ManualRelocate");
        if (Session is { } session)
        {
            session.OnLocationResultEvent -= OnLocateResult;
            session.OnLocationResultEvent -= OnManualRelocateResult;
            session.OnLocationResultEvent += OnManualRelocateResult;
        }
        ManualLocation();
    }

    /// <summary>The relocation's answer (whatever result comes next): "定位成功" or "定位失败" for 1.5 s; no retry.</summary>
    public void OnManualRelocateResult(ARLocationResult? result)
    {
        Log.Info("OnManualRelocateResult");
        if (result is null)
        {
            Log.Info("OnManualRelocateResult: no result");
            return;
        }
        _view?.SetHintText(result.status == ARLocationStatus.SUCCESS ? DanmuView.LocatedText : DanmuView.LocateFailedText);
        StartTask(ShutDownRelocationHintAfterSeconds(RelocationHintSeconds));
        if (Session is { } session)
            session.OnLocationResultEvent -= OnManualRelocateResult;
    }

    public IEnumerator ShutDownRelocationHintAfterSeconds(float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (_view is not null)
        {
            _view.SetRelocateBtnInteract(true);
            _view.SetHintImage(false);
        }
        if (Session is { } session)
            session.OnLocationResultEvent -= OnManualRelocateResult;
    }

    /// <summary>Relocates after focus came back, only once the wall and the marker root are placed.</summary>
    public void ResumeRelocation()
    {
        if (_ARRoot.IsAbsent() || _DanmuWall.IsAbsent())
            return;
        _view?.SetLocating();
        if (Session is { } session)
        {
            session.OnLocationResultEvent -= OnManualRelocateResult;
            session.OnLocationResultEvent -= OnResumeLocateResult;
            session.OnLocationResultEvent += OnResumeLocateResult;
            session.StopAutoLocation();
        }
        ManualLocation();
    }

    /// <summary>The resume series: success, or a failure once the count is above 8, ends it and restarts re-location.</summary>
    public void OnResumeLocateResult(ARLocationResult? result)
    {
        Log.Info("OnResumeLocateResult");
        if (result is null)
        {
            Log.Info("OnResumeLocateResult: no result; asking again");
            ManualLocation();
            return;
        }
        if (result.status == ARLocationStatus.SUCCESS || _CurrentLocationCount > Location_FAIL_ReTry_Count - 1)
        {
            Log.Info("OnResumeLocateResult: " + result.status);
            _view?.SetHintText(result.status == ARLocationStatus.SUCCESS ? DanmuView.LocatedText : DanmuView.LocateFailedText);
            if (Session is { } session)
                session.OnLocationResultEvent -= OnResumeLocateResult;
            StartTask(ShutDownRelocationHintAfterSeconds(RelocationHintSeconds));
            _CurrentLocationCount = 0;
            Session?.StartAutoLocation(ApiConfig.AUTOLOCATE_INTERVAL, ApiConfig.AUTOLOCATE_DISTANCE);
        }
        else
        {
            ManualLocation();
        }
        _CurrentLocationCount++;
    }

    /// <summary>The visitor is farther from the site than its distance setting: the location-error view; locating goes on.</summary>
    public void ShowLocationError() => _view?.ShowLocationError();

    // The GPS poll runs from the permission answer on; it tells this controller when the visitor is too far away.
    private void StartSiteDistanceWatch()
    {
        var gps = GPSManager.Instance;
        gps.FarFromSite -= ShowLocationError;
        gps.FarFromSite += ShowLocationError;
        gps.Initialize();
        gps.StartGPS();
    }
}
