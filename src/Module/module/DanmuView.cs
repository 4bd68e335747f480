using Engine;
using Engine.UI;
using Quolm.Common;
using SpatiaFrameWork;

namespace Script.Module.DanMu;

/// <summary>
/// The comment-wall module's screen. This part holds what the module shows while it comes up: the scan view over the
/// camera, the close button, the device-unsupported panel and the error views (permissions, network, location).
/// </summary>
public partial class DanmuView : UIView
{
    private GameObjectRef _ARScanView;
    private Button? _CloseBtn;
    private GameObjectRef _DeviceUnSupportARPanel;
    private GameObjectRef _errorView;
    private GameObjectRef _commonErrorView;
    private Text? _commonErrorTitle;
    private Text? _commonErrorContent;
    private GameObjectRef _commonOneBtnToast;
    private Text? _commonOneBtnToastContent;
    private GameObjectRef _LocationErrorView;

    public SceneObject? ARScanView => _ARScanView.Value;
    public Button? CloseBtn => _CloseBtn;
    public SceneObject? DeviceUnSupportARPanel => _DeviceUnSupportARPanel.Value;
    public SceneObject? ErrorView => _errorView.Value;
    public SceneObject? CommonErrorView => _commonErrorView.Value;
    public Text? CommonErrorTitle => _commonErrorTitle;
    public Text? CommonErrorContent => _commonErrorContent;
    public SceneObject? LocationErrorView => _LocationErrorView.Value;

    /// <summary>The view's UI scene object.</summary>
    public SceneObject? Root => Obj;

    protected override void OnInit()
    {
        _ARScanView = Find("ARScanView");
        _CloseBtn = Find("CloseBtn").Value?.GetComponent<Button>();
        _CloseBtn?.onClick.AddListener(CloseBtnHandle);
        _DeviceUnSupportARPanel = Find("DeviceUnSupportARPanel");
        _DeviceUnSupportARPanel.Value?.transform.Find("PanelImage/Button")?.sceneObject.GetComponent<Button>()?.onClick.AddListener(OnNetworkErrorBtnClick);
        _errorView = Find("ErrorView");
        _commonErrorView = Find("ErrorView/CommonError");
        _commonOneBtnToast = Find("ErrorView/CommonOneBtnToast");
        _commonErrorTitle = Find("ErrorView/CommonError/Title").Value?.GetComponent<Text>();
        _commonErrorContent = Find("ErrorView/CommonError/Content").Value?.GetComponent<Text>();
        _commonOneBtnToastContent = Find("ErrorView/CommonOneBtnToast/Image/Content").Value?.GetComponent<Text>();
        _commonOneBtnToast.Value?.transform.Find("Image/Button")?.sceneObject.GetComponent<Button>()?.onClick.AddListener(OnNoStoragePermissionBtnClicked);
        _LocationErrorView = Find("ErrorView/LocationError");
    }

    public void ShowARScanView() => _ARScanView.SetActive(true);

    public void HideARScanView() => _ARScanView.SetActive(false);

    public void OpenDeviceUnSupportARPanel() => _DeviceUnSupportARPanel.SetActive(true);

    /// <summary>The permission error: which text depends on which of the two permissions is missing.</summary>
    public void ShowCameraAndGpsPermissionView(bool camera, bool gps)
    {
        var texts = (camera, gps) switch
        {
            (true, false) => ("无法开启定位功能", "请在系统设置中打开定位权限"),
            (false, true) => ("无法开启相机功能", "请在系统设置中打开相机权限"),
            (false, false) => ("无法开启相机及定位", "请在系统设置中打开权限"),
            _ => ((string, string)?)null,
        };
        if (texts is not { } shown)
            return;
        ShowCommonError(shown.Item1, shown.Item2);
    }

    public void ShowNetworkError() => ShowCommonError("网络异常", "请检查你的网络设置");

    public void ShowLocationError()
    {
        _errorView.SetActive(true);
        _LocationErrorView.SetActive(true);
        HideARScanView();
    }

    public void ShowStorageToast()
    {
        _errorView.SetActive(true);
        _commonErrorView.SetActive(false);
        _commonOneBtnToast.SetActive(true);
        if (_commonOneBtnToastContent is not null)
            _commonOneBtnToastContent.text = "请打开存储权限";
    }

    public void HideErrorView()
    {
        _errorView.SetActive(false);
        _commonErrorView.SetActive(false);
        _commonOneBtnToast.SetActive(false);
    }

    private void ShowCommonError(string title, string content)
    {
        _errorView.SetActive(true);
        _commonErrorView.SetActive(true);
        _commonOneBtnToast.SetActive(false);
        if (_commonErrorTitle is not null)
            _commonErrorTitle.text = title;
        if (_commonErrorContent is not null)
            _commonErrorContent.text = content;
    }

    private void CloseBtnHandle()
    {
        DanMuControl.Instance.HideView();
        NativeAPI._showHostMainWindow();
    }

    private void OnNetworkErrorBtnClick()
    {
        DanMuControl.Instance.HideView();
        NativeAPI._showHostMainWindow();
    }

    private void OnNoStoragePermissionBtnClicked() => HideErrorView();

    private GameObjectRef Find(string path)
    {
        var found = Obj?.transform.Find(path);
        if (found is null)
            Log.Warning($"DanmuView: no \"{path}\" in the view's template");
        return new GameObjectRef(found?.sceneObject);
    }

    /// <summary>A scene object of the view that may be missing from the template or already destroyed.</summary>
    private readonly struct GameObjectRef(SceneObject? value)
    {
        public SceneObject? Value => value.IsAbsent() ? null : value;

        public void SetActive(bool active) => Value?.SetActive(active);
    }
}
