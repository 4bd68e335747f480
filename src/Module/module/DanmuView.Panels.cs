/*
 * Moves the view between its screens by switching scene objects on and off. The controller calls
 * the public methods, while the private handlers answer button presses and pass on to DanMuControl
 * or the native host where more than a panel changes. The error texts share one container that
 * holds either a titled card or a one-button toast, chosen by ShowErrorContainer. The small
 * helpers at the end skip absent objects, so a template that lacks a button or text does not stop
 * a switch.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Quolm.Common;

namespace Script.Module.DanMu;

/// <summary>The panels the controller switches, the error texts, the hints and the buttons that only show or hide panels.</summary>
public partial class DanmuView
{
    public SceneObject? ARScanView => _ARScanView.Value;
    public SceneObject? MainViewObject => _mainView.Value;
    public SceneObject? SendView => _SecendMsgView.Value;
    public SceneObject? LocationFailedView => _LocationFailedViewObj.Value;
    public SceneObject? DiscoverPanel => _DiscoverPanel.Value;
    /// <summary>
    /// The field holds a component, so its absence is checked before its scene object is read; the
    /// result may be null, which the SetActive helper accepts.
    /// </summary>
    public SceneObject? RecommendPage => _RecommendImg.IsAbsent() ? null : _RecommendImg!.sceneObject;
    public SceneObject? DetailPage => _ShowDetailImg.IsAbsent() ? null : _ShowDetailImg!.sceneObject;
    public SceneObject? CommentBar => _CommentBar.Value;
    public SceneObject? DebugPanel => _DebugPanel.Value;
    public SceneObject? DanmuSpotHint => _DanmuSpotHintObj.Value;
    public SceneObject? TakePicBackground => _TakePicBGImgObj.Value;
    public SceneObject? NonCompliancePanel => _SendContentNonComplianceObj.Value;
    public Button? CloseBtn => _CloseBtn;
    public SceneObject? DeviceUnSupportARPanel => _DeviceUnSupportARPanel.Value;
    public SceneObject? ErrorView => _errorView.Value;
    public SceneObject? CommonErrorView => _commonErrorView.Value;
    public SceneObject? CommonOneBtnToast => _commonOneBtnToast.Value;
    public Text? CommonErrorTitle => _commonErrorTitle;
    public Text? CommonErrorContent => _commonErrorContent;
    public Text? CommonOneBtnToastContent => _commonOneBtnToastContent;
    public SceneObject? LocationErrorView => _LocationErrorView.Value;

    /// <summary>
    /// The scan view is switched on before the icon swap starts; a missing ScanHint or
    /// MoveAndReplace only skips the swap.
    /// </summary>
    public void ShowARScanView()
    {
        _ARScanView.SetActive(true);
        // The swinging phone shows its first icon shortly after the scan view comes up.
        _ARScanView.Value?.transform.Find("ScanHint")?.sceneObject.GetComponent<MoveAndReplace>()?.StartHideAndShow();
    }

    public void HideARScanView() => _ARScanView.SetActive(false);

    /// <summary>
    /// Empties the input field, unlike ResetToDefaultView, which also leads back to the main view
    /// but keeps the typed text.
    /// </summary>
    public void ShowMainView()
    {
        ClearInput();
        _mainView.SetActive(true);
        SetButtonShown(_ScreenCaptureBtn, true);
        SetButtonShown(_OpenScendMsgViewBtn, true);
        _SecendMsgView.SetActive(false);
    }

    /// <summary>
    /// The close button goes away with the scan view, so the visitor leaves through the panel's
    /// continue or quit button.
    /// </summary>
    public void ShowLocationFailedView()
    {
        _LocationFailedViewObj.SetActive(true);
        _ARScanView.SetActive(false);
        SetButtonShown(_CloseBtn, false);
    }

    /// <summary>
    /// Brings back exactly the two things ShowLocationFailedView took away: the scan view and the
    /// close button.
    /// </summary>
    public void HideLocationFailedView()
    {
        _LocationFailedViewObj.SetActive(false);
        _ARScanView.SetActive(true);
        SetButtonShown(_CloseBtn, true);
    }

    public void OpenDeviceUnSupportARPanel() => _DeviceUnSupportARPanel.SetActive(true);

    /// <summary>The permission error: which text depends on which of the two permissions is missing.</summary>
    public void ShowCameraAndGpsPermissionView(bool camera, bool gps)
    {
        // True means granted, so (true, false) names the missing location permission and (false,
        // true) the missing camera.
        var texts = (camera, gps) switch
        {
            (true, false) => ("无法开启定位功能", "请在系统设置中打开定位权限"),
            (false, true) => ("无法开启相机功能", "请在系统设置中打开相机权限"),
            (false, false) => ("无法开启相机及定位", "请在系统设置中打开权限"),
            _ => ((string, string)?)null,
        };
        // With both granted there is no error to show: an empty error card would only block the screen.
        if (texts is not { } shown)
            return;
        ShowErrorContainer(common: true);
        SetText(_commonErrorTitle, shown.Item1);
        SetText(_commonErrorContent, shown.Item2);
    }

    /// <summary>
    /// Uses the same card as the permission error; title and content are both set, so no text of an
    /// earlier error remains.
    /// </summary>
    public void ShowNetworkError()
    {
        ShowErrorContainer(common: true);
        SetText(_commonErrorTitle, "网络异常");
        SetText(_commonErrorContent, "请检查你的网络设置");
    }

    /// <summary>
    /// Shows the toast in place of the card; its button ends in HideErrorView.
    /// </summary>
    public void ShowStorageToast()
    {
        ShowErrorContainer(common: false);
        SetText(_commonOneBtnToastContent, "请打开存储权限");
    }

    /// <summary>
    /// Switches the container on directly and leaves the card and toast flags as they are.
    /// </summary>
    public void ShowLocationError()
    {
        _errorView.SetActive(true);
        _LocationErrorView.SetActive(true);
        HideARScanView();
    }

    /// <summary>The location-error view keeps its own flag, so it shows again whenever the container does.</summary>
    public void HideErrorView()
    {
        _errorView.SetActive(false);
        _commonErrorView.SetActive(false);
        _commonOneBtnToast.SetActive(false);
    }

    /// <summary>
    /// Finds the text under the bubble on each call; with no bubble or no Text child the helper
    /// gets null and nothing changes.
    /// </summary>
    public void SetHintText(string text) => SetText(_HintImage?.transform.Find("Text")?.sceneObject.GetComponent<Text>(), text);

    /// <summary>
    /// Hides or shows the bubble only; its text stays and is there again at the next showing.
    /// </summary>
    public void SetHintImage(bool isActive)
    {
        if (!_HintImage.IsAbsent())
            _HintImage!.SetActive(isActive);
    }

    /// <summary>The hint bubble, absent before the view is made.</summary>
    public SceneObject? HintImage => _HintImage.IsAbsent() ? null : _HintImage;

    /// <summary>What the hint bubble says.</summary>
    public string? HintText => _HintImage?.transform.Find("Text")?.sceneObject.GetComponent<Text>()?.text;

    public Button? RelocateBtn => _RelocateBtn.IsAbsent() ? null : _RelocateBtn;

    /// <summary>Presses the failed view's continue button as a tap would.</summary>
    public void ClickContinue() => _ContinueBtn?.onClick.Invoke();

    /// <summary>Presses the failed view's quit button as a tap would.</summary>
    public void ClickQuit() => _QuitBth?.onClick.Invoke();

    public const string LocatingText = "正在定位";
    public const string LocatedText = "定位成功";
    public const string LocateFailedText = "定位失败";

    /// <summary>
    /// The relocate button stays disabled until SetRelocateBtnInteract is called with true, so
    /// whoever ends the attempt has to do that.
    /// </summary>
    public void SetLocating()
    {
        SetHintImage(true);
        SetRelocateBtnInteract(false);
        SetHintText(LocatingText);
    }

    public void SetRelocateBtnInteract(bool interactable)
    {
        if (!_RelocateBtn.IsAbsent())
            _RelocateBtn!.interactable = interactable;
    }

    public void ShowDanmuSpotHint() => _DanmuSpotHintObj.SetActive(true);

    public void HideDanmuSpotHint() => _DanmuSpotHintObj.SetActive(false);

    /// <summary>The visitor's own comment enters the rows half a second later, with its particle mark.</summary>
    public void ShowOneComment(string comment, Color color)
    {
        // OnSwitchDanmuClick sets the controller to null when the visitor turns comments off, so
        // an answer to a comment sent earlier can arrive with no rows to enter.
        if (_DanmuController.IsAbsent())
        {
            Log.Warning("ShowOneComment: comments are switched off; the accepted comment is not shown.");
            return;
        }
        _DanmuController!.GenerateOneDanmu(comment, color, 0.5f, true);
    }

    /// <summary>
    /// The refused text is removed from the input, so the visitor starts the next comment from an
    /// empty field.
    /// </summary>
    public void ShowSendContentNonComplianceView(string? content)
    {
        ClearInput();
        _SendContentNonComplianceObj.SetActive(true);
        // Without a reason the panel keeps the text it already has.
        if (!string.IsNullOrEmpty(content))
            SetText(_SendContentNonComplianceObj.Value?.transform.Find("PanelImage/Text")?.sceneObject.GetComponent<Text>(), content);
    }

    public void HidenSendContentNonComplianceViewj()
    {
        ClearInput();
        _SendContentNonComplianceObj.SetActive(false);
    }

    public void ShowTackPicTips() => SetActive(SavedPicTipsObj, true);

    public void HideTakePicTips() => SetActive(SavedPicTipsObj, false);

    public void ShowTackPicBackground() => _TakePicBGImgObj.SetActive(true);

    public void HideTakePicBackgroundImage() => _TakePicBGImgObj.SetActive(false);

    /// <summary>
    /// Takes away both traces of a capture, the saved tip and the shutter background.
    /// </summary>
    public void HidenSavedPicTipsView()
    {
        HideTakePicTips();
        HideTakePicBackgroundImage();
    }

    /// <summary>
    /// The delayed call names the controller's method, not the view's method of the same name, and
    /// is due 2 seconds after the tip appears.
    /// </summary>
    public void ShowSavedPicTipsView()
    {
        ShowTackPicTips();
        DanMuControl.Instance.ScheduleCall(nameof(DanMuControl.HidenSavedPicTipsView), 2f);
    }

    private void OpenDiscoverPanel() => _DiscoverPanel.SetActive(true);

    private void CloseDiscoverPanel() => _DiscoverPanel.SetActive(false);

    /// <summary>
    /// Recommend and detail page replace each other: one goes off before the other comes on, and
    /// CloseDetailBth reverses the pair.
    /// </summary>
    private void ShowDetailPagePanel()
    {
        SetActive(RecommendPage, false);
        SetActive(DetailPage, true);
    }

    private void CloseDetailBth()
    {
        SetActive(DetailPage, false);
        SetActive(RecommendPage, true);
    }

    /// <summary>
    /// Puts the pages back to recommend while closing, so the panel opens on that page next time
    /// even if it was left on a detail.
    /// </summary>
    private void CloseAllDiscover()
    {
        _DiscoverPanel.SetActive(false);
        SetActive(DetailPage, false);
        SetActive(RecommendPage, true);
    }

    /// <summary>
    /// Hides the module first and then asks the host for its main window, the same order as in the
    /// other handlers that leave.
    /// </summary>
    private void CloseBtnHandle()
    {
        DanMuControl.Instance.HideView();
        NativeAPI._showHostMainWindow();
    }

    /// <summary>The device-unsupported panel's button: the visitor goes back to the host.</summary>
    private void OnNetworkErrorBtnClick()
    {
        DanMuControl.Instance.HideView();
        NativeAPI._showHostMainWindow();
    }

    /// <summary>
    /// The failed view is gone, and the scan view back, before the controller starts the retry.
    /// </summary>
    private void OnContinuneBtnClick()
    {
        Log.Info("===OnContinuneBtnClick===");
        HideLocationFailedView();
        DanMuControl.Instance.RetryManualLocation();
    }

    /// <summary>
    /// Restores the scan view and close button before leaving, so the failed view is not still open
    /// when the module is shown again.
    /// </summary>
    private void OnQuitBtnClick()
    {
        Log.Info("===OnQuitBtnClick===");
        HideLocationFailedView();
        DanMuControl.Instance.HideView();
        NativeAPI._showHostMainWindow();
    }

    private void OnSendContentNonComplianceBtnClick()
    {
        ClearInput();
        _SendContentNonComplianceObj.SetActive(false);
    }

    private void OnNoStoragePermissionBtnClicked() => HideErrorView();

    /// <summary>
    /// Flips the bar by its present state, so one button both opens and closes it.
    /// </summary>
    private void OnCommentBarClick() => _CommentBar.SetActive(!_CommentBar.IsActive);

    /// <summary>
    /// The hint shows and the button is disabled before the controller starts, so a second press
    /// cannot start another relocation meanwhile.
    /// </summary>
    public void OnRelocateClick()
    {
        SetLocating();
        DanMuControl.Instance.ManualRelocate();
    }

    /// <summary>
    /// Opens the debug panel on the fifth press: counts 1 to 4 fail the test, 5 passes and sets the
    /// count back to 0. No time is checked, so slow presses add up too.
    /// </summary>
    private void Debuging()
    {
        _CountDebug++;
        if (_CountDebug > 4)
        {
            _DebugPanel.SetActive(true);
            _CountDebug = 0;
        }
    }

    private void CloseDebuging() => _DebugPanel.SetActive(false);

    /// <summary>
    /// Card and toast get opposite flags, so whichever an earlier error left on is switched off
    /// when the other is shown.
    /// </summary>
    private void ShowErrorContainer(bool common)
    {
        _errorView.SetActive(true);
        _commonErrorView.SetActive(common);
        _commonOneBtnToast.SetActive(!common);
    }

    private void ClearInput()
    {
        if (!_inputFiled.IsAbsent())
            _inputFiled!.text = string.Empty;
    }

    /// <summary>
    /// Switches the button's whole scene object, which hides it; that is separate from
    /// interactable, which only blocks presses.
    /// </summary>
    private static void SetButtonShown(Button? button, bool shown)
    {
        if (!button.IsAbsent())
            button!.sceneObject.SetActive(shown);
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (!obj.IsAbsent())
            obj!.SetActive(active);
    }

    /// <summary>
    /// A missing text component is skipped, so callers can pass the result of a failed lookup.
    /// </summary>
    private static void SetText(Text? text, string value)
    {
        if (!text.IsAbsent())
            text!.text = value;
    }
}
