namespace Engine.UI;

/// <summary>
/// The phone's on-screen keyboard, on the desktop: opening it focuses the input field that asked (the focused
/// one, else the one focused last), and the window's typing goes there. It follows that field's edit: Enter
/// finishes it (Done), Escape cancels it, losing focus ends it (LostFocus).
/// </summary>
public sealed class TouchKeyboard
{
    public enum Status
    {
        Visible,
        Done,
        Canceled,
        LostFocus,
    }

    private string _text;

    private TouchKeyboard(string text, TouchKeyboardType keyboardType, bool multiline, bool secure, string textPlaceholder, int characterLimit, InputField? target)
    {
        _text = text;
        this.keyboardType = keyboardType;
        this.multiline = multiline;
        this.secure = secure;
        this.textPlaceholder = textPlaceholder;
        this.characterLimit = Math.Max(0, characterLimit);
        this.target = target;
        status = Status.Visible;
    }

    public static bool isSupported => true;

    /// <summary>Whether the running host's last keyboard is open.</summary>
    public static bool visible => EventSystem.current?.keyboard is { status: Status.Visible };

    public TouchKeyboardType keyboardType { get; }

    public bool multiline { get; }

    public bool secure { get; }

    public string textPlaceholder { get; }

    /// <summary>Most characters typing may bring the field to; 0 means no limit.</summary>
    public int characterLimit { get; }

    public Status status { get; private set; }

    /// <summary>The field typing goes to, or null when no field could take it.</summary>
    public InputField? target { get; }

    /// <summary>The text being edited: the target field's text when there is one.</summary>
    public string text
    {
        get => target is { } input && !input.IsAbsent() ? input.text : _text;
        set
        {
            _text = value ?? string.Empty;
            if (target is { } input && !input.IsAbsent())
                input.text = _text;
        }
    }

    /// <summary>Open while visible; switching it off closes the keyboard and ends the field's edit.</summary>
    public bool active
    {
        get => status == Status.Visible;
        set
        {
            if (value || status != Status.Visible)
                return;
            status = Status.LostFocus;
            target?.DeactivateInputField();
        }
    }

    public static TouchKeyboard Open(string text, TouchKeyboardType keyboardType = TouchKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string textPlaceholder = "", int characterLimit = 0)
    {
        var events = EventSystem.current ?? throw new InvalidOperationException("No engine host is running: the keyboard needs one.");
        var focused = events.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true } selected ? selected : null;
        var target = focused ?? (events.lastFocusedInputField is { } last && !last.IsAbsent() ? last : null);
        events.keyboard?.Close(Status.LostFocus);
        var keyboard = new TouchKeyboard(text ?? string.Empty, keyboardType, multiline, secure, textPlaceholder ?? string.Empty, characterLimit, target);
        events.keyboard = keyboard;
        if (target is not null)
        {
            target.ActivateInputField();
            if (!string.IsNullOrEmpty(text))
                target.text = text;
        }
        return keyboard;
    }

    internal void OnTargetEnded(InputField field, Status how)
    {
        if (ReferenceEquals(field, target))
            Close(how);
    }

    private void Close(Status how)
    {
        if (status == Status.Visible)
            status = how;
    }
}
