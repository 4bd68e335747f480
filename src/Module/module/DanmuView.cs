/*
 * Resolves the screen's objects by path when the view is initialised, hooks the button handlers to
 * them, and ties the flying comments' controller to the view's life. OnInit has to run first,
 * because it fills the fields that the other methods of the class work on. Its path strings match
 * the object names built in DanmuViewTemplate, so an object renamed there must be renamed here
 * too. A missing object leaves its field empty instead of stopping the set-up, which is why the
 * lookups are chained with null checks. OnShow then creates the controller if there is none,
 * hiding leaves it alone, and OnKill destroys it.
 */
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Quolm.Common;
using SpatiaFrameWork;

namespace Script.Module.DanMu;

/// <summary>
/// The comment-wall module's single screen. It holds no flow of its own: the controller says which panels show, and
/// the buttons call back into the controller, the host bridge or the screenshot flow. What it owns is the comment
/// input: colour choice, character filtering and the slide-up gesture that sends. This part finds and wires the
/// template's objects and runs the row controller's life.
/// </summary>
public partial class DanmuView : UIView
{
    public const float SLIDERDISTANCE = 25.0f;
    /// <summary>
    /// Resting y of the input field, counted from the middle of the send sheet. The template places
    /// the field and the emoji button with it, and OnInit starts _SliderMoveDistance from it, so
    /// all of them move together when it changes.
    /// </summary>
    public const int INPUTPOSITION = -576;
    public const float SPEED = 60.0f;

    public float _SliderMoveDistance;
    private GameObjectRef _ARScanView;
    public SceneObject? DMObjRoot;
    public DanmuController? _DanmuController;
    private GameObjectRef _mainView;
    private Button? _CloseBtn;
    public Button? _ScreenCaptureBtn;
    private Button? _OpenScendMsgViewBtn;
    private GameObjectRef _SecendMsgView;
    private Button? _CancleSecendMsgViewBtn;
    public Button? _EmojBtn;
    private Button? _SecendMsgBtn;
    public TextPro? _TextShow;
    private InputField? _inputFiled;
    private Image? _inputFieldImage;
    private CamRecordUtil? _camRecordUtil;
    private Transform? _ColorList;
    public int _ColorItemIndex;
    public SceneObject? SavedPicTipsObj;
    private GameObjectRef _TakePicBGImgObj;
    private GameObjectRef _LocationFailedViewObj;
    private Button? _ContinueBtn;
    private Button? _LocationDiscoverBth;
    private GameObjectRef _DeviceUnSupportARPanel;
    private GameObjectRef _SendContentNonComplianceObj;
    private Button? _SwitchDanmuBtn;
    private Button? _QuitBth;
    private Image? _Slider;
    private Text? _DefaultText;
    private RectTransform? rectTransform;
    private Vector3 _StartPosition;
    private GameObjectRef _DiscoverPanel;
    private Image? _RecommendImg;
    private Button? _CloseDiscoverBtn;
    private Button? _ShowDetailPage;
    private Image? _ShowDetailImg;
    private Button? _CloseDetailBth;
    private Button? _DiscoverBth;
    private Button? _CommentBtn;
    private GameObjectRef _CommentBar;
    private Button? _MainDiscoverBth;
    private Button? _BackBth;
    public Button? _RelocateBtn;
    public SceneObject? _HintImage;
    public bool _IsSliderUp;
    public bool _IsUpDownMove;
    public float _Scale = 1f;
    public float _SliderScaleDistance = 0.035f;
    public float _SliderUp;
    public float _SliderDown;
    private GameObjectRef _CursorImageLeft;
    private GameObjectRef _CursorImageRight;
    private InputFliter? _inputFliter;
    private GameObjectRef _errorView;
    private GameObjectRef _commonErrorView;
    private Text? _commonErrorTitle;
    private Text? _commonErrorContent;
    private GameObjectRef _commonOneBtnToast;
    private Button? _commonErrorDiscoveryBtn;
    private Button? _commonOneBtnToastBtn;
    private Text? _commonOneBtnToastContent;
    private GameObjectRef _LocationErrorView;
    private Button? _LocationErrorDiscoveryBtn;
    private float _ImageRightStartPos;
    private float _ImageLeftStartPos;
    private Button? _Debug;
    public int _CountDebug;
    private GameObjectRef _DebugPanel;
    private Button? _CloseDebug;
    private Sprite? _HideImg;
    private Sprite? _ShowImg;
    private GameObjectRef _DanmuSpotHintObj;
    public bool _IsMoveLeft;
    public bool _IsMoveRight = true;

    /// <summary>The capture button, whose interactable flag the screenshot effects set.</summary>
    public Button? ScreenCaptureBth => _ScreenCaptureBtn;

    /// <summary>The view's UI scene object.</summary>
    public SceneObject? Root => Obj;

    /// <summary>
    /// Looks everything up once and keeps the references. Each group is found before its listeners
    /// are added, since a listener added through a field that is still null is skipped without a
    /// sound.
    /// </summary>
    protected override void OnInit()
    {
        // The tracked distance starts where the template puts the field, so the first slide is
        // measured from the field's real position.
        _SliderMoveDistance = INPUTPOSITION;

        _ARScanView = Find("ARScanView");
        _mainView = Find("MainView");
        _CloseBtn = FindButton("CloseBtn");
        _ScreenCaptureBtn = FindButton("MainView/CaptureScreenBtn");
        _OpenScendMsgViewBtn = FindButton("MainView/CommentBar/SwitchSceneMsgBtn");
        _TakePicBGImgObj = Find("MainView/TakePicBGImg");
        _DebugPanel = Find("Panel");
        // Searched from the scan view's own transform, not through FindButton, so a missing button
        // gives null here without a warning in the log.
        _DiscoverBth = _ARScanView.Value?.transform.Find("DiscoverButton")?.sceneObject.GetComponent<Button>();
        _Debug = FindButton("Debug");
        _CloseDebug = _DebugPanel.Value?.transform.Find("Button")?.sceneObject.GetComponent<Button>();
        _DiscoverBth?.onClick.AddListener(OpenDiscoverPanel);
        _Debug?.onClick.AddListener(Debuging);
        _CloseDebug?.onClick.AddListener(CloseDebuging);

        SavedPicTipsObj = Find("MainView/PicSavedTipsImage").Value;
        _HintImage = Find("MainView/HintImage").Value;
        _SecendMsgView = Find("SendView");
        _CancleSecendMsgViewBtn = FindButton("SendView/CancleBtn");
        _EmojBtn = FindButton("SendView/EmojBtn");
        _SecendMsgBtn = FindButton("SendView/SendMsgBtn");
        var field = Find("SendView/MsgInputField").Value;
        _inputFiled = field?.GetComponent<InputField>();
        _Slider = _SecendMsgView.Value?.transform.Find("slider")?.sceneObject.GetComponent<Image>();
        _inputFieldImage = field?.GetComponent<Image>();
        _DefaultText = Find("SendView/MsgInputField/Placeholder").Value?.GetComponent<Text>();
        // Hooks the character filter into the field, so typed characters pass through
        // OnValidateInput. Without a field there is nothing to filter and the step is skipped.
        if (_inputFiled is not null)
            _inputFiled.onValidateInput += OnValidateInput;
        _inputFliter = new InputFliter();
        rectTransform = field?.GetComponent<RectTransform>();
        // Has to stay below the lookups of the slider, the field, its image and its rectTransform;
        // any earlier and those fields would still be null.
        SliderAndSend();

        _LocationFailedViewObj = Find("LocationFailedView");
        _ContinueBtn = FindButton("LocationFailedView/ContinueBtn");
        _ContinueBtn?.onClick.AddListener(OnContinuneBtnClick);
        _LocationDiscoverBth = FindButton("LocationFailedView/discoverBth");
        _LocationDiscoverBth?.onClick.AddListener(OpenDiscoverPanel);
        _QuitBth = FindButton("LocationFailedView/quit");
        _QuitBth?.onClick.AddListener(OnQuitBtnClick);

        _SwitchDanmuBtn = FindButton("MainView/CommentBar/SwitchDanmuButton");
        _SwitchDanmuBtn?.onClick.AddListener(OnSwitchDanmuClick);
        // The "hide" picture is whatever the template put on the switch, which is the look for
        // comments being shown. It must be read before anything swaps the sprite, or both looks
        // could end up the same.
        _HideImg = _SwitchDanmuBtn?.GetComponent<Image>()?.sprite;
        _ShowImg = BuiltinResources.Load<Sprite>(DanmuViewSprites.OpenDanmu);

        _CommentBtn = FindButton("MainView/CommentButton");
        _CommentBar = Find("MainView/CommentBar");
        _CommentBtn?.onClick.AddListener(OnCommentBarClick);

        _DanmuSpotHintObj = Find("MainView/DanmuHint");
        _MainDiscoverBth = FindButton("MainView/DiscoverButton");
        _MainDiscoverBth?.onClick.AddListener(OpenDiscoverPanel);
        _RelocateBtn = FindButton("MainView/RelocateButton/Image");
        _RelocateBtn?.onClick.AddListener(OnRelocateClick);

        _CursorImageLeft = Find("MainView/LeftCursorImage");
        _CursorImageRight = Find("MainView/RightCursorImage");
        // Remembers where the arrows start so their movement has fixed limits. With the template's
        // values the right arrow starts at 70 and the left one at 120; a missing arrow, or one
        // without a RectTransform, counts as 0.
        _ImageRightStartPos = (_CursorImageRight.Value?.transform as RectTransform)?.anchoredPosition.x ?? 0f;
        _ImageLeftStartPos = (_CursorImageLeft.Value?.transform as RectTransform)?.anchoredPosition.x ?? 0f;

        _DiscoverPanel = Find("DiscoverPanel");
        // The remaining discover lookups hang off this transform. If the panel is missing it is
        // null, and every chained lookup below gives null instead of throwing.
        var discover = _DiscoverPanel.Value?.transform;
        var recommend = discover?.Find("recommend");
        _RecommendImg = recommend?.sceneObject.GetComponent<Image>();
        _CloseDiscoverBtn = recommend?.Find("close")?.sceneObject.GetComponent<Button>();
        _ShowDetailPage = recommend?.Find("detail")?.sceneObject.GetComponent<Button>();
        // The back button belongs to the detail page, not to the recommend page, so it is reached
        // from the panel by a two-step path.
        _BackBth = discover?.Find("detail/back")?.sceneObject.GetComponent<Button>();
        var detail = discover?.Find("detail");
        _ShowDetailImg = detail?.sceneObject.GetComponent<Image>();
        _CloseDetailBth = detail?.Find("close")?.sceneObject.GetComponent<Button>();
        _CloseDiscoverBtn?.onClick.AddListener(CloseDiscoverPanel);
        _ShowDetailPage?.onClick.AddListener(ShowDetailPagePanel);
        _CloseBtn?.onClick.AddListener(CloseBtnHandle);
        _OpenScendMsgViewBtn?.onClick.AddListener(openScendMsgViewHandle);
        _CloseDetailBth?.onClick.AddListener(CloseAllDiscover);
        _BackBth?.onClick.AddListener(CloseDetailBth);
        _CancleSecendMsgViewBtn?.onClick.AddListener(closeScendMsgViewHandle);
        _SecendMsgBtn?.onClick.AddListener(SendMsgToDanmu);
        _ScreenCaptureBtn?.onClick.AddListener(TakePicture);

        // Takes the recorder already on the view if there is one, so the object does not end up
        // with two.
        _camRecordUtil = Obj?.AddOrGetComponent<CamRecordUtil>();

        _DeviceUnSupportARPanel = Find("DeviceUnSupportARPanel");
        // This button is needed only to attach its handler, so no field keeps it.
        _DeviceUnSupportARPanel.Value?.transform.Find("PanelImage/Button")?.sceneObject.GetComponent<Button>()?.onClick.AddListener(OnNetworkErrorBtnClick);
        _ColorList = Find("SendView/ColorList").Value?.transform;
        _SendContentNonComplianceObj = Find("SendContentNonCompliance");
        _SendContentNonComplianceObj.Value?.transform.Find("PanelImage/Button")?.sceneObject.GetComponent<Button>()?.onClick.AddListener(OnSendContentNonComplianceBtnClick);

        // Comes after _ColorList is set, because until then the field holds no swatches to wire.
        WireColorList();

        _errorView = Find("ErrorView");
        _commonErrorView = Find("ErrorView/CommonError");
        _commonOneBtnToast = Find("ErrorView/CommonOneBtnToast");
        _commonErrorTitle = Find("ErrorView/CommonError/Title").Value?.GetComponent<Text>();
        _commonErrorContent = Find("ErrorView/CommonError/Content").Value?.GetComponent<Text>();
        _commonErrorDiscoveryBtn = FindButton("ErrorView/CommonError/DiscoverButton");
        _commonErrorDiscoveryBtn?.onClick.AddListener(OpenDiscoverPanel);
        _commonOneBtnToastBtn = FindButton("ErrorView/CommonOneBtnToast/Image/Button");
        _commonOneBtnToastBtn?.onClick.AddListener(OnNoStoragePermissionBtnClicked);
        _commonOneBtnToastContent = Find("ErrorView/CommonOneBtnToast/Image/Content").Value?.GetComponent<Text>();
        _LocationErrorView = Find("ErrorView/LocationError");
        _LocationErrorDiscoveryBtn = FindButton("ErrorView/LocationError/DiscoverButton");
        _LocationErrorDiscoveryBtn?.onClick.AddListener(OpenDiscoverPanel);

        FindDownloadProgress();
    }

    /// <summary>Makes the row controller from its template unless one is there.</summary>
    protected override void OnShow()
    {
        // A controller object left from an earlier show is kept, so hiding and showing the view
        // does not build a second one. One that has been destroyed counts as absent and is built
        // again.
        if (!DMObjRoot.IsAbsent())
            return;
        var template = BuiltinResources.Load<SceneObject>(DanmuController.TemplateName);
        if (template is null)
        {
            // DMObjRoot stays empty on this path, so the view still opens without flying comments
            // and the next show tries the load again.
            Log.Error($"The built-in template \"{DanmuController.TemplateName}\" is missing; no comments can fly.");
            return;
        }
        DMObjRoot = EngineObject.Instantiate(template, Vector3.zero, Quaternion.identity);
        // Null if the template carries no DanmuController, so users of the field must check it.
        _DanmuController = DMObjRoot.GetComponent<DanmuController>();
    }

    /// <summary>
    /// Left empty on purpose of the life cycle: the row controller outlives a hide, and only OnKill
    /// ends it.
    /// </summary>
    protected override void OnHide()
    {
    }

    protected override void OnKill()
    {
        // The check covers a view killed before it was ever shown, a failed template load and a
        // controller that is already destroyed.
        if (!_DanmuController.IsAbsent())
            _DanmuController!.Destroy();
    }

    /// <summary>
    /// Null has two causes: the path does not exist, which Find logs, or the object is there but
    /// has no Button, which is not logged.
    /// </summary>
    private Button? FindButton(string path) => Find(path).Value?.GetComponent<Button>();

    private GameObjectRef Find(string path)
    {
        // Paths are relative to the view's root, with a slash for each level down, as in
        // "SendView/CancleBtn". A missing root ends in the same warning as a missing child.
        var found = Obj?.transform.Find(path);
        if (found is null)
            Log.Warning($"DanmuView: no \"{path}\" in the view's template");
        // The reference is returned even when nothing was found, so callers can use it without a
        // null check of their own.
        return new GameObjectRef(found?.sceneObject);
    }

    /// <summary>A scene object of the view that may be missing from the template or already destroyed.</summary>
    private readonly struct GameObjectRef(SceneObject? value)
    {
        /// <summary>
        /// Tested again at every read, so a reference whose object is destroyed later turns into
        /// null by itself. Read it anew instead of holding on to the result.
        /// </summary>
        public SceneObject? Value => value.IsAbsent() ? null : value;

        /// <summary>
        /// A missing or destroyed object reads as inactive.
        /// </summary>
        public bool IsActive => Value is { activeSelf: true };

        /// <summary>
        /// Does nothing when the object is gone, so callers may switch panels without asking
        /// whether the template has them.
        /// </summary>
        public void SetActive(bool active) => Value?.SetActive(active);
    }
}
