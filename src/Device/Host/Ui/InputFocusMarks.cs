using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Device.Host.Ui;

/// <summary>
/// Shows where typing goes on a host input field: while the field is focused its frame takes the accent colour and a
/// caret stands after the character at the insertion point; otherwise the frame is plain and there is no caret.
/// </summary>
public sealed class InputFocusMarks : Behaviour
{
    private InputField? _field;
    private Image[] _frame = [];
    private Image? _caret;
    private Text? _measure;

    public bool ShowsFocus => _caret is { enabled: true };

    /// <summary>The caret's left edge, in the text rect's units from its left side.</summary>
    public float CaretOffset => _caret is null ? 0f : _caret.rectTransform.anchoredPosition.x - HostUi.EdgeWidth / 2f;

    internal void Attach(InputField field, Image[] frame, Image caret)
    {
        _field = field;
        _frame = frame;
        _caret = caret;
        // Measures the text before the caret with the shown text's font and size; never drawn.
        var measureObject = new SceneObject("CaretMeasure");
        measureObject.AddComponent<RectTransform>().SetParent(caret.transform.parent, worldPositionStays: false);
        _measure = measureObject.AddComponent<Text>();
        _measure.raycastTarget = false;
        measureObject.SetActive(false);
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnDisable()
    {
        if (_caret is not null && !_caret.IsAbsent())
            _caret.enabled = false;
    }

    private void Refresh()
    {
        if (_field is null || _field.IsAbsent() || _caret is null || _caret.IsAbsent())
            return;
        var focused = _field.isFocused;
        var edge = focused ? HostUi.Accent : HostUi.Edge;
        foreach (var image in _frame)
            if (!image.IsAbsent())
                image.color = edge;
        _caret.enabled = focused;
        if (focused)
            _caret.rectTransform.anchoredPosition = new Vector2(TextWidthBeforeCaret() + HostUi.EdgeWidth / 2f, 0f);
    }

    private float TextWidthBeforeCaret()
    {
        if (_field!.textComponent is not { } shown || shown.IsAbsent() || _measure is null)
            return 0f;
        var before = shown.text[..Math.Clamp(_field.caretPosition, 0, shown.text.Length)];
        if (before.Length == 0)
            return 0f;
        _measure.font = shown.font;
        _measure.fontSize = shown.fontSize;
        _measure.text = before;
        return _measure.preferredWidth;
    }
}
