namespace Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when pressed and released over it (not after a drag).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent;

    [NotCloned]
    private ButtonClickedEvent _onClick = new();

    public ButtonClickedEvent onClick
    {
        get => _onClick;
        set => _onClick = value ?? throw new ArgumentNullException(nameof(value));
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsUsable())
            return;
        _onClick.Invoke();
    }
}
