/*
 * Takes a comment from typing to the controller. Opening swaps the main view for the send view and
 * focuses the field; the send button or the upward drag ends in SendMsgToDanmu, which passes the
 * text and the chosen swatch's colour name to DanMuControl. SliderAndSend must run before the
 * gesture works, since it records the field's resting place and attaches the pointer handlers.
 * Those handlers share two arming flags, a running scale and a running height, which UpAndDown and
 * SendMsgToDanmu reset.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using SpatiaFrameWork;

namespace Script.Module.DanMu;

/// <summary>
/// The comment input: opening and closing the send view, the colour swatches, the character filter, sending, the
/// comments on/off switch and the slide-up gesture (drag upwards on the send view: the field rises towards the send
/// button and shrinks, and sends once it has shrunk to half the button's scale at the button's height).
/// </summary>
public partial class DanmuView
{
    public const string InputPlaceholder = DanmuViewTemplate.InputPlaceholder;
    public const int InputCharacterLimit = 20;

    public InputField? InputField => _inputFiled;
    public Image? InputFieldImage => _inputFieldImage;
    public RectTransform? InputRect => rectTransform;
    public Transform? ColorList => _ColorList;
    public Button? SendButton => _SecendMsgBtn;
    public Button? OpenSendButton => _OpenScendMsgViewBtn;
    public Button? SwitchDanmuButton => _SwitchDanmuBtn;
    public Text? Placeholder => _DefaultText;
    public Image? SlideTrack => _Slider;

    /// <summary>
    /// The send view opens only for a known user: if the id is still empty after CheckLogin, the
    /// main view stays as it is.
    /// </summary>
    private void openScendMsgViewHandle()
    {
        var control = DanMuControl.Instance;
        control.CheckLogin();
        if (string.IsNullOrEmpty(control._UserID))
            return;
        _mainView.SetActive(false);
        SetButtonShown(_ScreenCaptureBtn, false);
        SetButtonShown(_OpenScendMsgViewBtn, false);
        _SecendMsgView.SetActive(true);
        SetButtonShown(_CancleSecendMsgViewBtn, true);
        SetButtonShown(_SecendMsgBtn, true);
        SetButtonShown(_CloseBtn, false);
        // ResetToDefaultView leaves the field not interactable, so it is enabled again before it
        // is selected and activated.
        if (!_inputFiled.IsAbsent())
        {
            _inputFiled!.keyboardType = TouchKeyboardType.Default;
            _inputFiled.interactable = true;
            EventSystem.current?.SetSelectedGameObject(_inputFiled.sceneObject);
            _inputFiled.ActivateInputField();
        }
        // The touch keyboard is opened only when an engine host is present.
        if (EngineHost.Current is not null)
            TouchKeyboard.Open(string.Empty, TouchKeyboardType.Default, autocorrection: false, multiline: true, secure: false, alert: true,
                textPlaceholder: InputPlaceholder, characterLimit: InputCharacterLimit);
    }

    private void closeScendMsgViewHandle() => ResetToDefaultView();

    /// <summary>Back to the main view; the typed text stays in the field.</summary>
    public void ResetToDefaultView()
    {
        _mainView.SetActive(true);
        SetButtonShown(_CloseBtn, true);
        SetButtonShown(_ScreenCaptureBtn, true);
        SetButtonShown(_OpenScendMsgViewBtn, true);
        _SecendMsgView.SetActive(false);
        if (!_inputFiled.IsAbsent())
        {
            _inputFiled!.interactable = false;
            _inputFiled.keyboardType = TouchKeyboardType.Default;
        }
        SetButtonShown(_CancleSecendMsgViewBtn, false);
        SetButtonShown(_SecendMsgBtn, false);
        HideTakePicTips();
        HideTakePicBackgroundImage();
    }

    /// <summary>Every typed character passes the filter; a refused one comes back as '\0', which the field drops.</summary>
    public char OnValidateInput(string text, int charindex, char addedchar) =>
        _inputFliter is null ? addedchar : _inputFliter.ValidateInput(addedchar);

    /// <summary>
    /// Call it once per list, because each call adds another listener to every swatch that has a
    /// button.
    /// </summary>
    private void WireColorList()
    {
        if (_ColorList is null)
            return;
        var count = _ColorList.childCount;
        for (var i = 0; i < count; i++)
        {
            // Declared inside the loop, so each listener keeps its own swatch instead of the last
            // one.
            var swatch = _ColorList.GetChild(i);
            swatch.sceneObject.GetComponent<Button>()?.onClick.AddListener(() => OnColorItemClick(swatch));
        }
        // Choosing the first swatch at the start makes the mark, the index and the field's colour
        // agree before any tap.
        if (count > 0)
            OnColorItemClick(_ColorList.GetChild(0));
    }

    /// <summary>
    /// Clears the mark on all swatches before setting the chosen one, so no earlier choice has to
    /// be remembered.
    /// </summary>
    public void OnColorItemClick(Transform btnTransform)
    {
        if (_ColorList is null)
            return;
        for (var i = 0; i < _ColorList.childCount; i++)
            _ColorList.GetChild(i).Find("Image")?.sceneObject.SetActive(false);
        btnTransform.Find("Image")?.sceneObject.SetActive(true);
        // The position among the siblings is the colour index for both GetColor and GetColorName,
        // so reordering the swatches changes which colour is shown and sent.
        _ColorItemIndex = btnTransform.GetSiblingIndex();
        if (!_inputFieldImage.IsAbsent())
            _inputFieldImage!.color = ColorUtil.GetColor(_ColorItemIndex);
    }

    /// <summary>
    /// Sends nothing while comments are off or the field is empty. It leaves the text in the field.
    /// </summary>
    public void SendMsgToDanmu()
    {
        if (_DanmuController.IsAbsent())
            return;
        var text = _inputFiled.IsAbsent() ? null : _inputFiled!.text;
        if (string.IsNullOrEmpty(text))
            return;
        var control = DanMuControl.Instance;
        control.StartTask(control.SendDanMuComment(text, ColorUtil.GetColorName(_ColorItemIndex)));
        // With both flags down, the remaining drag events of the same touch are ignored and cannot
        // send the comment twice.
        _IsSliderUp = false;
        _IsUpDownMove = false;
        SetButtonShown(_CloseBtn, true);
    }

    /// <summary>
    /// The controller's presence is the switch's state: present means comments are on and this
    /// press turns them off.
    /// </summary>
    private void OnSwitchDanmuClick()
    {
        var label = _SwitchDanmuBtn?.transform.Find("Text")?.sceneObject.GetComponent<Text>();
        var look = _SwitchDanmuBtn?.GetComponent<Image>();
        if (!_DanmuController.IsAbsent())
        {
            _DanmuController!.Destroy();
            _DanmuController = null;
            // Clearing the root as well makes the next press run OnShow before the comments
            // restart.
            DMObjRoot = null;
            SetText(label, DanmuViewTemplate.SwitchShowLabel);
            if (!look.IsAbsent())
                look!.sprite = _ShowImg;
            // No comment can be written while there are no rows to show it; the other branch
            // enables the button again.
            if (!_OpenScendMsgViewBtn.IsAbsent())
                _OpenScendMsgViewBtn!.interactable = false;
            return;
        }
        if (DMObjRoot.IsAbsent())
            OnShow();
        DanMuControl.Instance.RestartDanmu();
        SetText(label, DanmuViewTemplate.SwitchHideLabel);
        if (!look.IsAbsent())
            look!.sprite = _HideImg;
        if (!_OpenScendMsgViewBtn.IsAbsent())
            _OpenScendMsgViewBtn!.interactable = true;
    }

    /// <summary>
    /// Call it once, with the field at rest: the position read here is where UpAndDown puts it
    /// back, and a second call would attach the handlers twice.
    /// </summary>
    private void SliderAndSend()
    {
        _SliderDown = _Slider.IsAbsent() ? 0f : _Slider!.rectTransform.anchoredPosition.y;
        _SliderUp = SendButtonRect?.anchoredPosition.y ?? 0f;
        if (rectTransform is not null)
            _StartPosition = new Vector3(rectTransform.anchoredPosition.x, rectTransform.anchoredPosition.y, 0f);
        if (_SecendMsgView.Value is not { } sendView)
            return;
        var relay = UIEventManager.Get(sendView);
        relay.onPointDown += OnpointDowning;
        relay.onBeginDrag += OnBegining;
        relay.onDrag += OnDraging;
        relay.onEndDrag += OnEndDraging;
    }

    /// <summary>
    /// Null without a send button, in which case the drag handlers return early.
    /// </summary>
    private RectTransform? SendButtonRect => _SecendMsgBtn.IsAbsent() ? null : _SecendMsgBtn!.transform as RectTransform;

    /// <summary>
    /// First of two conditions for the gesture: the touch must begin with text in the field.
    /// </summary>
    public void OnpointDowning(SceneObject obj, PointerEventData eventData)
    {
        if (!_inputFiled.IsAbsent() && !string.IsNullOrEmpty(_inputFiled!.text))
            _IsSliderUp = true;
    }

    /// <summary>
    /// Second condition: the drag must not start downwards. A purely sideways start has a delta of
    /// 0 and counts as upwards.
    /// </summary>
    public void OnBegining(SceneObject obj, PointerEventData eventData)
    {
        if (eventData.delta.y >= 0f)
            _IsUpDownMove = true;
    }

    /// <summary>
    /// Each event moves the field by one fixed step, whatever the length of the delta, so the
    /// number of events decides how far it gets.
    /// </summary>
    public void OnDraging(SceneObject obj, PointerEventData eventData)
    {
        if (!_IsSliderUp || !_IsUpDownMove || rectTransform is null || SendButtonRect is not { } send)
            return;
        var sendScale = send.localScale.x;
        var sendHeight = send.anchoredPosition.y;
        if (eventData.delta.y >= 0f)
        {
            _Scale -= _SliderScaleDistance;
            _SliderMoveDistance += SLIDERDISTANCE;
            PlaceField();
            // Both limits must be met: with a button scale of 1 the field has to be at 0.5 or
            // smaller and at least as high as the button.
            if (_Scale <= sendScale / 2f && _SliderMoveDistance >= sendHeight)
            {
                // The field is back at its start before the comment goes out.
                UpAndDown();
                SendMsgToDanmu();
            }
            return;
        }
        // Moving down takes the step back from the field's actual position and scale, which
        // PlaceField last set.
        _SliderMoveDistance = rectTransform.anchoredPosition.y - SLIDERDISTANCE;
        _Scale = rectTransform.localScale.x + _SliderScaleDistance;
        PlaceField();
        // Once the field is as large as the button's scale and no higher than the button, it snaps
        // back to its start instead of sinking further.
        if (_Scale >= sendScale && _SliderMoveDistance <= sendHeight)
            UpAndDown();
    }

    public void OnEndDraging(SceneObject obj, PointerEventData eventData)
    {
        // A send has already cleared this flag, so the release after it changes nothing.
        if (!_IsUpDownMove || rectTransform is null || SendButtonRect is not { } send)
            return;
        if (rectTransform.anchoredPosition.y <= send.anchoredPosition.y)
        {
            rectTransform.anchoredPosition = new Vector2(_StartPosition.x, _StartPosition.y);
            rectTransform.localScale = Vector3.one;
            UpAndDown();
        }
    }

    /// <summary>
    /// Resets the field and the running values together. The next upward event therefore places the
    /// field at INPUTPOSITION plus SLIDERDISTANCE, so that constant has to fit the resting height
    /// or the field jumps.
    /// </summary>
    public void UpAndDown()
    {
        if (rectTransform is not null)
        {
            rectTransform.anchoredPosition = new Vector2(_StartPosition.x, _StartPosition.y);
            rectTransform.localScale = Vector3.one;
        }
        _Scale = 1f;
        _SliderMoveDistance = INPUTPOSITION;
    }

    /// <summary>
    /// Callers check rectTransform for null first. The x position is kept, so the field moves only
    /// vertically.
    /// </summary>
    private void PlaceField()
    {
        rectTransform!.anchoredPosition = new Vector2(rectTransform.anchoredPosition.x, _SliderMoveDistance);
        rectTransform.localScale = new Vector3(_Scale, _Scale, 1f);
    }
}
