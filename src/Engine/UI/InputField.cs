/*
 * Implements an editable text field as a small state machine around the focused flag, the text and
 * the caret. Focus starts an edit and remembers the text, OnTextInput and OnKey change it while
 * the field is focused and usable, and EndEdit closes the edit whichever way it stops. Typed
 * characters go through Append, which applies limits and validation, while assigned text goes
 * through SetText, which only truncates. Both paths, like RemoveAt, refresh the display before
 * onValueChanged is raised, so listeners see text and visuals in step.
 */
namespace Engine.UI;

public enum InputContentType
{
    Standard,
    Alphanumeric,
    IntegerNumber,
    DecimalNumber,
    Password,
    Pin,
}

public enum InputLineType
{
    /// <summary>Enter ends editing.</summary>
    SingleLine,

    /// <summary>Enter inserts a line break.</summary>
    MultiLineNewline,
}

public enum TouchKeyboardType
{
    Default,
    ASCIICapable,
    NumbersAndPunctuation,
    URL,
    NumberPad,
    PhonePad,
    NamePhonePad,
    EmailAddress,
    Social,
    Search,
}

/// <summary>
/// An editable text. Pressing it (when interactable) focuses it; typed characters are inserted at the caret,
/// each passing the <see cref="characterLimit"/>, then <see cref="onValidateInput"/> (or the content type's
/// rule), which may replace it or reject it with '\0'. <see cref="placeholder"/> shows only while the text is
/// empty. Enter ends a single-line edit, Escape ends it and restores the text it started with; both, and losing
/// focus, raise <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ITextInputReceiver
{
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public sealed class OnChangeEvent : UIEvent<string>;

    public sealed class EndEditEvent : UIEvent<string>;

    private string _text = string.Empty;
    private int _characterLimit;
    private Text? _textComponent;
    private Graphic? _placeholder;
    private InputContentType _contentType = InputContentType.Standard;

    [NotCloned]
    private OnChangeEvent _onValueChanged = new();

    [NotCloned]
    private EndEditEvent _onEndEdit = new();

    [NotCloned]
    private bool _focused;

    [NotCloned]
    private string _textAtActivation = string.Empty;

    public string text
    {
        get => _text;
        // Null is stored as an empty string. Assigned text skips onValidateInput and the content
        // type's rule, and raises onValueChanged only if the stored text really changes.
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>Most characters the field holds; 0 means no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            // A negative limit becomes 0, meaning none. Lowering the limit below the current
            // length passes the text through SetText again to cut it: "abcdef" with a limit of 4
            // becomes "abcd" and raises onValueChanged once.
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit)
                SetText(_text, notify: true);
        }
    }

    /// <summary>Called for each typed character: returns the character to insert, or '\0' to reject it.</summary>
    public OnValidateInput? onValidateInput { get; set; }

    /// <summary>
    /// Changing the type refreshes the masking but does not recheck text already in the field; the
    /// new rule applies to characters typed afterwards.
    /// </summary>
    public InputContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            UpdateDisplay();
        }
    }

    public TouchKeyboardType keyboardType { get; set; } = TouchKeyboardType.Default;

    public InputLineType lineType { get; set; } = InputLineType.SingleLine;

    public bool multiLine => lineType != InputLineType.SingleLine;

    /// <summary>The text control that shows the text (masked for passwords).</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateDisplay();
        }
    }

    /// <summary>Shown (enabled) only while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateDisplay();
        }
    }

    public OnChangeEvent onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? throw new ArgumentNullException(nameof(value));
    }

    public EndEditEvent onEndEdit
    {
        get => _onEndEdit;
        set => _onEndEdit = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool isFocused => _focused;

    /// <summary>The insertion point, in characters from the start of the text.</summary>
    public int caretPosition { get; set; }

    /// <summary>Focuses the field (when active and interactable) with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsUsable())
            return;
        var events = EventSystem.For(sceneObject.scene!.host);
        if (!ReferenceEquals(events.currentSelectedGameObject, sceneObject))
            events.SetSelectedGameObject(sceneObject);
        // Needed even when the object is already selected: DeactivateInputField ends the edit but
        // leaves the selection alone, so selection by itself does not mean the field is being
        // edited.
        Focus(events);
    }

    /// <summary>Ends editing (raising <see cref="onEndEdit"/> when the field was focused).</summary>
    public void DeactivateInputField() => EndEdit(EditEnd.Deactivated);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base call selects this object but starts no edit if it was selected already, so
        // focus is requested here too. A repeated Focus during an edit leaves the caret and the
        // remembered text untouched.
        if (eventData.button == PointerButton.Left && IsUsable())
            Focus(eventData.eventSystem);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsUsable())
            Focus(eventData.eventSystem);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Ends the edit as lost focus, which keeps the typed text. It does nothing if EndEdit
        // itself cleared the selection, because the focused flag is already down by then.
        EndEdit(EditEnd.LostFocus);
        base.OnDeselect(eventData);
    }

    /// <summary>
    /// Takes a batch of characters and raises onValueChanged at most once for it, after the last
    /// one. Carriage returns are dropped in either line mode, so "a\r\nb" gives one line break in a
    /// multi-line field and "ab" in a single-line one.
    /// </summary>
    public void OnTextInput(string typed)
    {
        if (!_focused || !IsUsable())
            return;
        var changed = false;
        foreach (var c in typed)
        {
            if (c == '\r' || (c == '\n' && !multiLine) || (c == '\t' && !multiLine))
                continue;
            changed |= Append(c);
        }
        if (changed)
            _onValueChanged.Invoke(_text);
    }

    public void OnKey(UIKey key)
    {
        if (!_focused || !IsUsable())
            return;
        switch (key)
        {
            case UIKey.Backspace when caretPosition > 0:
                // The width is measured before the text changes. With "a" followed by a surrogate
                // pair and the caret at 3, the width is 2, so units 1 and 2 go together and the
                // caret lands on 1.
                RemoveAt(caretPosition - CharWidthBefore(caretPosition), CharWidthBefore(caretPosition));
                break;
            case UIKey.Delete when caretPosition < _text.Length:
                RemoveAt(caretPosition, CharWidthAt(caretPosition));
                break;
            case UIKey.LeftArrow:
                caretPosition -= caretPosition > 0 ? CharWidthBefore(caretPosition) : 0;
                break;
            case UIKey.RightArrow:
                caretPosition += caretPosition < _text.Length ? CharWidthAt(caretPosition) : 0;
                break;
            case UIKey.Home:
                caretPosition = 0;
                break;
            case UIKey.End:
                caretPosition = _text.Length;
                break;
            case UIKey.Enter when multiLine:
                // The line break takes the same path as typed text, so the limit or the validator
                // can refuse it, and then no event is raised.
                if (Append('\n'))
                    _onValueChanged.Invoke(_text);
                break;
            case UIKey.Enter:
                EndEdit(EditEnd.Submitted);
                break;
            case UIKey.Escape:
                EndEdit(EditEnd.Canceled);
                break;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        EndEdit(EditEnd.LostFocus);
        base.OnDisable();
    }

    protected override void OnInteractableChanged()
    {
        // Runs after the interactable flag has changed. Input is refused from then on, so a
        // running edit is closed here and its onEndEdit still gets raised.
        if (!interactable)
            EndEdit(EditEnd.LostFocus);
    }

    /// <summary>
    /// Combines the field's own limit with that of an active on-screen keyboard aimed at this
    /// focused field; 0 means none on either side. Limits of 10 and 6 give 6, 0 and 6 give 6, and 0
    /// with 0 leaves typing unlimited.
    /// </summary>
    internal int EffectiveLimit()
    {
        var keyboardLimit = _focused && sceneObject.scene is { } scene && EventSystem.For(scene.host).keyboard is { active: true, characterLimit: > 0 } kb
            && ReferenceEquals(kb.target, this) ? kb.characterLimit : 0;
        if (_characterLimit == 0)
            return keyboardLimit;
        return keyboardLimit == 0 ? _characterLimit : Math.Min(_characterLimit, keyboardLimit);
    }

    private void Focus(EventSystem events)
    {
        // Recorded before the early return, so focusing again also makes this the last focused
        // field. The text for Escape is captured only when an edit begins; capturing it on each
        // press would lose the starting text.
        events.lastFocusedInputField = this;
        if (_focused)
            return;
        _focused = true;
        _textAtActivation = _text;
        caretPosition = _text.Length;
    }

    private bool Append(char c)
    {
        var limit = EffectiveLimit();
        if (limit > 0 && _text.Length >= limit)
            return false;
        // The caret can be set from outside to any number, so it is brought into the text before
        // the validator and Insert use it.
        var caret = Math.Clamp(caretPosition, 0, _text.Length);
        var accepted = onValidateInput is { } validate ? validate(_text, caret, c) : InputValidation.Validate(_contentType, _text, caret, c);
        if (accepted == '\0')
            return false;
        // Inserts what the validator returned, which may differ from the typed character. Raising
        // onValueChanged is left to the callers, which lets OnTextInput report a whole batch at
        // once.
        _text = _text.Insert(caret, accepted.ToString());
        caretPosition = caret + 1;
        UpdateDisplay();
        return true;
    }

    private void RemoveAt(int start, int count)
    {
        _text = _text.Remove(start, count);
        caretPosition = start;
        UpdateDisplay();
        _onValueChanged.Invoke(_text);
    }

    private int CharWidthBefore(int index) => index >= 2 && char.IsSurrogatePair(_text[index - 2], _text[index - 1]) ? 2 : 1;

    private int CharWidthAt(int index) => index + 1 < _text.Length && char.IsSurrogatePair(_text[index], _text[index + 1]) ? 2 : 1;

    private enum EditEnd
    {
        Submitted,
        Canceled,
        LostFocus,
        Deactivated,
    }

    private void EndEdit(EditEnd how)
    {
        if (!_focused)
            return;
        // Cleared first because the steps below can lead back here, for example through OnDeselect
        // when the selection is cleared; the early return then keeps onEndEdit from being raised
        // twice.
        _focused = false;
        // Restoring comes before the notifications, so on Escape onValueChanged is raised first
        // and onEndEdit then receives the restored text.
        if (how == EditEnd.Canceled && _text != _textAtActivation)
            SetText(_textAtActivation, notify: true);
        if (sceneObject.scene is { } scene)
        {
            var events = EventSystem.For(scene.host);
            events.keyboard?.OnTargetEnded(this, how switch
            {
                EditEnd.Submitted => TouchKeyboard.Status.Done,
                EditEnd.Canceled => TouchKeyboard.Status.Canceled,
                _ => TouchKeyboard.Status.LostFocus,
            });
            // Only Enter and Escape drop the selection, and only if this object still holds it, so
            // a selection that has moved elsewhere is kept.
            if (how is EditEnd.Submitted or EditEnd.Canceled && ReferenceEquals(events.currentSelectedGameObject, sceneObject))
                events.SetSelectedGameObject(null);
        }
        _onEndEdit.Invoke(_text);
    }

    private void SetText(string value, bool notify)
    {
        if (_characterLimit > 0 && value.Length > _characterLimit)
            value = value[.._characterLimit];
        // Compared after truncation, so a value that is cut back to the current text raises
        // nothing. It also stops a listener that assigns the same text from looping.
        if (value == _text)
            return;
        _text = value;
        caretPosition = Math.Min(caretPosition, _text.Length);
        UpdateDisplay();
        if (notify)
            _onValueChanged.Invoke(_text);
    }

    private void UpdateDisplay()
    {
        // Masking changes only what is shown, with one star per UTF-16 unit; the text property and
        // the events carry the real text.
        if (_textComponent is { } shown && !shown.IsAbsent())
            shown.text = _contentType is InputContentType.Password or InputContentType.Pin ? new string('*', _text.Length) : _text;
        if (_placeholder is { } hint && !hint.IsAbsent())
            hint.enabled = _text.Length == 0;
    }
}
