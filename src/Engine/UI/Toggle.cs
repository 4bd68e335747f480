/*
 * Clicks, the isOn setter and SetIsOnWithoutNotify all go through Set, which stores the state,
 * updates the check graphic and then, unless told not to, runs the listeners.
 */
namespace Engine.UI;

/// <summary>An on/off switch flipped by a click; <see cref="graphic"/> (the check mark) shows only while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UIEvent<bool>;

    private bool _isOn;
    private Graphic? _graphic;

    [NotCloned]
    private ToggleEvent _onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            // A newly assigned graphic takes on the current state at once, without waiting for the
            // next change.
            UpdateGraphic();
        }
    }

    public ToggleEvent onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsUsable())
            isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        // An unchanged value stops here, so a listener that writes the same value back does not
        // start a loop.
        if (_isOn == value)
            return;
        _isOn = value;
        // Runs before the listeners, so they find both isOn and the graphic already updated.
        UpdateGraphic();
        if (notify)
            _onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (_graphic is { } check && !check.IsAbsent())
            check.enabled = _isOn;
    }
}
