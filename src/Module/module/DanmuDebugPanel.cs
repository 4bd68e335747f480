/*
 * Lets a tester jump straight to the view's panels and read live state. Start binds each button
 * found under "Panel/Actions" to Run, passing the button's object name as the action key. Run
 * turns that key into calls on the current view and then hides the debug panel. The arrow demo
 * outlives that click: Run only stores its state in arrowDemo, and Update acts on it each frame.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>
/// The hidden debug panel's contents (the component sits on the view's root): what a tester asks first (user, tracking, locate attempts, screen), and buttons
/// that bring up any panel of the view without walking through the flow that normally shows it.
/// </summary>
public sealed class DanmuDebugPanel : Behaviour
{
    /// <summary>
    /// Each Name must match both a child object under "Panel/Actions" and a case in Run; a Name
    /// without a case would only close the panel.
    /// </summary>
    public static readonly (string Name, string Caption)[] Actions =
    [
        ("MainViewBtn", "主界面"),
        ("ScanViewBtn", "扫描界面"),
        ("LocationFailedBtn", "定位失败"),
        ("NonComplianceBtn", "内容不合规"),
        ("NetworkErrorBtn", "网络异常"),
        ("StorageToastBtn", "存储权限"),
        ("LocationErrorBtn", "不在景区"),
        ("UnsupportedBtn", "设备不支持"),
        ("ArrowBtn", "方向箭头"),
        ("SpotHintBtn", "弹幕墙提示"),
    ];

    public Text? info;

    /// <summary>0: no arrow demo; -1 the left arrow, 1 the right one, asked for every frame as the controller does.</summary>
    public int arrowDemo;

    protected override void Start()
    {
        var actions = transform.Find("Panel/Actions");
        if (actions is null)
            return;
        foreach (var (name, _) in Actions)
        {
            var captured = name;
            // A button missing from the hierarchy is skipped silently, so the others still get
            // their listeners.
            actions.Find(name)?.sceneObject.GetComponent<Button>()?.onClick.AddListener(() => Run(captured));
        }
    }

    public void Run(string action)
    {
        if (DanMuControl.Instance.View is not { } view)
            return;
        switch (action)
        {
            case "MainViewBtn":
                view.HideARScanView();
                view.ShowMainView();
                break;
            case "ScanViewBtn":
                view.MainViewObject?.SetActive(false);
                view.ShowARScanView();
                break;
            case "LocationFailedBtn":
                view.ShowLocationFailedView();
                break;
            case "NonComplianceBtn":
                view.ShowSendContentNonComplianceView(null);
                break;
            case "NetworkErrorBtn":
                view.ShowNetworkError();
                break;
            case "StorageToastBtn":
                view.ShowStorageToast();
                break;
            case "LocationErrorBtn":
                view.ShowLocationError();
                break;
            case "UnsupportedBtn":
                view.OpenDeviceUnSupportARPanel();
                break;
            case "ArrowBtn":
                // Successive clicks step 0 → -1 → 1 → 0: left arrow, right arrow, off. Only the
                // step back to 0 hides the image, since Update then stops asking for it.
                arrowDemo = arrowDemo switch { 0 => -1, -1 => 1, _ => 0 };
                if (arrowDemo == 0)
                    view.HideCursorImage();
                break;
            case "SpotHintBtn":
                // The toggle reads the hint object's own active flag, so it stays right when other
                // code shows or hides the hint.
                if (view.DanmuSpotHint is { activeSelf: true })
                    view.HideDanmuSpotHint();
                else
                    view.ShowDanmuSpotHint();
                break;
        }
        view.DebugPanel?.SetActive(false);
    }

    protected override void Update()
    {
        var control = DanMuControl.Instance;
        // Runs before the text check below, whose early return would otherwise stop the arrow once
        // Run has hidden the panel.
        if (arrowDemo != 0 && control.View is { } view)
        {
            if (arrowDemo < 0)
                view.ShowLeftCursorImage();
            else
                view.ShowRightCursorImage();
        }
        // Skips building the string while the text is missing, inactive or disabled.
        if (info.IsAbsent() || !info!.isActiveAndEnabled)
            return;
        info!.text =
            $"用户: {(string.IsNullOrEmpty(control._UserID) ? "-" : control._UserID)}\n" +
            $"跟踪: {control.Session?.trackingState.ToString() ?? "-"}\n" +
            $"定位次数: {control.CurrentLocationCount}\n" +
            $"屏幕: {Screen.width} × {Screen.height}";
    }
}
