/*
 * Looks up or builds the locating controls on demand: EnsureFailedView and EnsureHint fill the
 * cached fields and wire the buttons, and the show, hide and text methods go through them. Both
 * need the view's Obj; without it they return null and cache nothing, so a later call tries again.
 * Button presses change the panels first and then hand over to DanMuControl, which relocates or
 * hides the module.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>
/// What the view shows of the locating flow: the hint bubble with its texts, the relocate button's interactable flag
/// and the location-failed view with its continue and quit buttons. Taken from the view's template where it has
/// them; a template without them gets plain panels of the same names at first use.
/// </summary>
public partial class DanmuView
{
    public const string LocatingText = "正在定位";
    public const string LocatedText = "定位成功";
    public const string LocateFailedText = "定位失败";
    public const string LocationFailedTitle = "定位失败";
    public const string LocationFailedContent = "请将手机对准街道两侧的建筑，再试一次";

    private static readonly Color s_Panel = new(1f, 1f, 1f, 0.95f);
    private static readonly Color s_Ink = new(0.13f, 0.13f, 0.15f, 1f);
    private static readonly Color s_Bubble = new(0f, 0f, 0f, 0.6f);
    private static readonly Color s_Accent = new(0.16f, 0.45f, 0.95f, 1f);

    private SceneObject? _LocationFailedViewObj;
    private Button? _ContinueBtn;
    private Button? _QuitBth;
    private SceneObject? _HintImage;
    private Text? _HintText;
    private Button? _RelocateBtn;

    public SceneObject? LocationFailedView => EnsureFailedView();

    public SceneObject? HintImage => EnsureHint();

    /// <summary>The hint bubble's text as shown.</summary>
    public string? HintText => EnsureHint() is null ? null : _HintText?.text;

    /// <summary>
    /// The button is looked up together with the hint, so the getter runs EnsureHint before it
    /// reads the field.
    /// </summary>
    public Button? RelocateBtn
    {
        get
        {
            EnsureHint();
            return _RelocateBtn;
        }
    }

    /// <summary>
    /// Swaps the scan view for the failed view and takes the close button away, which leaves
    /// continue and quit as the choices on the panel.
    /// </summary>
    public void ShowLocationFailedView()
    {
        EnsureFailedView()?.SetActive(true);
        HideARScanView();
        _CloseBtn?.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Undoes ShowLocationFailedView step by step; both button handlers call it before they do
    /// anything else.
    /// </summary>
    public void HideLocationFailedView()
    {
        EnsureFailedView()?.SetActive(false);
        ShowARScanView();
        _CloseBtn?.sceneObject.SetActive(true);
    }

    public void SetHintText(string text)
    {
        if (EnsureHint() is not null && _HintText is not null)
            _HintText.text = text;
    }

    /// <summary>Shows the bubble with "正在定位" and keeps the relocate button from being pressed again meanwhile.</summary>
    public void SetLocating()
    {
        EnsureHint()?.SetActive(true);
        SetRelocateBtnInteract(false);
        SetHintText(LocatingText);
    }

    /// <summary>
    /// EnsureHint comes first because it is what fills _RelocateBtn; without a button the call has
    /// no effect.
    /// </summary>
    public void SetRelocateBtnInteract(bool interactable)
    {
        EnsureHint();
        if (!_RelocateBtn.IsAbsent())
            _RelocateBtn!.interactable = interactable;
    }

    /// <summary>Hides the hint bubble.</summary>
    public void HideHint() => EnsureHint()?.SetActive(false);

    /// <summary>The visitor presses relocate: hint first, then the controller's manual relocation.</summary>
    public void OnRelocateClick()
    {
        SetLocating();
        DanMuControl.Instance.ManualRelocate();
    }

    /// <summary>
    /// The panel is gone and the location count reset before ManualLocation starts the new attempt.
    /// </summary>
    private void OnContinuneBtnClick()
    {
        Log.Info("===OnContinuneBtnClick===");
        HideLocationFailedView();
        DanMuControl.Instance.ResetLocationCount();
        DanMuControl.Instance.ManualLocation();
    }

    /// <summary>
    /// The module is hidden before the host's main window is asked to show.
    /// </summary>
    private void OnQuitBtnClick()
    {
        Log.Info("===OnQuitBtnClick===");
        HideLocationFailedView();
        DanMuControl.Instance.HideView();
        Quolm.Common.NativeAPI._showHostMainWindow();
    }

    /// <summary>Presses the failed view's continue button, as the visitor does.</summary>
    public void ClickContinue() => _ContinueBtn?.onClick.Invoke();

    /// <summary>
    /// Raises the button's own click event, so the wired handler runs; nothing happens until
    /// EnsureFailedView has found the button.
    /// </summary>
    public void ClickQuit() => _QuitBth?.onClick.Invoke();

    /// <summary>
    /// The cached object answers while it is present, so the listeners below are not added again on
    /// each call.
    /// </summary>
    private SceneObject? EnsureFailedView()
    {
        if (!_LocationFailedViewObj.IsAbsent())
            return _LocationFailedViewObj;
        var root = Obj?.transform;
        if (root is null)
            return null;
        var found = root.Find("LocationFailedView");
        if (found is null)
        {
            // The names given here are the ones looked up further down, so a rename must be made
            // in both places. The two buttons sit side by side: continue spans x 0.08 to 0.48,
            // quit 0.52 to 0.92.
            var panel = UiBuilder.Panel(root, "LocationFailedView", new Rect(0.08f, 0.35f, 0.84f, 0.3f), s_Panel);
            UiBuilder.Label(panel.transform, "Title", LocationFailedTitle, new Rect(0.05f, 0.68f, 0.9f, 0.25f), 52, s_Ink);
            UiBuilder.Label(panel.transform, "Content", LocationFailedContent, new Rect(0.05f, 0.4f, 0.9f, 0.25f), 38, s_Ink);
            UiBuilder.TextButton(panel.transform, "ContinueBtn", "继续定位", new Rect(0.08f, 0.08f, 0.4f, 0.24f), s_Accent, Color.white);
            UiBuilder.TextButton(panel.transform, "quit", "退出", new Rect(0.52f, 0.08f, 0.4f, 0.24f), new Color(0.55f, 0.55f, 0.6f, 1f), Color.white);
            found = panel.transform;
        }
        _LocationFailedViewObj = found.sceneObject;
        // Looking the view up must not show it, so it starts hidden whether it came from the
        // template or was built here.
        _LocationFailedViewObj.SetActive(false);
        _ContinueBtn = found.Find("ContinueBtn")?.sceneObject.GetComponent<Button>();
        _ContinueBtn?.onClick.AddListener(OnContinuneBtnClick);
        _QuitBth = found.Find("quit")?.sceneObject.GetComponent<Button>();
        _QuitBth?.onClick.AddListener(OnQuitBtnClick);
        return _LocationFailedViewObj;
    }

    /// <summary>
    /// Caches the bubble, its text and the relocate button in one go; the bubble's presence alone
    /// decides whether the lookup runs again.
    /// </summary>
    private SceneObject? EnsureHint()
    {
        if (!_HintImage.IsAbsent())
            return _HintImage;
        var root = Obj?.transform;
        if (root is null)
            return null;
        var hint = root.Find("MainView/HintImage");
        if (hint is null)
        {
            var bubble = UiBuilder.Panel(root, "HintImage", new Rect(0.3f, 0.8f, 0.4f, 0.06f), s_Bubble);
            // The label fills the whole bubble, so it is kept from catching touches.
            UiBuilder.Label(bubble.transform, "Text", LocatingText, new Rect(0f, 0f, 1f, 1f), 40, Color.white).raycastTarget = false;
            hint = bubble.transform;
            // A bubble built here starts hidden until SetLocating shows it; one from the template
            // keeps its own state.
            hint.sceneObject.SetActive(false);
        }
        _HintImage = hint.sceneObject;
        _HintText = hint.Find("Text")?.sceneObject.GetComponent<Text>();
        // The template's button sits on the Image child; the second path finds a button directly
        // under the root, where the fallback below puts one.
        var relocate = root.Find("MainView/RelocateButton/Image") ?? root.Find("RelocateButton");
        if (relocate is null)
        {
            var button = UiBuilder.TextButton(root, "RelocateButton", "重新定位", new Rect(0.74f, 0.12f, 0.23f, 0.055f), s_Accent, Color.white, 36);
            button.sceneObject.SetActive(false);
            relocate = button.transform;
        }
        _RelocateBtn = relocate.sceneObject.GetComponent<Button>();
        _RelocateBtn?.onClick.AddListener(OnRelocateClick);
        return _HintImage;
    }
}
