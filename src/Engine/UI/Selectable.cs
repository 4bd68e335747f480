using Engine.Mathematics;

namespace Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

public enum Transition
{
    None,
    ColorTint,
}

/// <summary>
/// Base of interactive controls: the interactable switch and the colour tint of the target graphic for the
/// normal, highlighted (pointer over), pressed and disabled states. A control that is not interactable still
/// takes the pointer events that reach it (they do not pass to its parents) but does nothing with them.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;

    [NotCloned]
    private bool _pointerInside;

    [NotCloned]
    private bool _pointerDown;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value)
                _pointerDown = false;
            OnInteractableChanged();
            ApplyState();
        }
    }

    public Transition transition { get; set; } = Transition.ColorTint;

    /// <summary>The graphic tinted for the state; the graphic on this object unless set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic ??= sceneObject.GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            ApplyState();
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyState();
        }
    }

    public SelectionState currentSelectionState => !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsInteractable() => _interactable;

    /// <summary>Active, enabled and interactable.</summary>
    protected bool IsUsable() => isActiveAndEnabled && IsInteractable();

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsUsable())
            return;
        _pointerDown = true;
        eventData.eventSystem.SetSelectedGameObject(sceneObject, eventData);
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
    }

    protected virtual void OnInteractableChanged()
    {
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        ApplyState();
    }

    private void ApplyState()
    {
        if (transition != Transition.ColorTint || targetGraphic is not { } graphic || graphic.IsAbsent())
            return;
        var tint = currentSelectionState switch
        {
            SelectionState.Disabled => _colors.disabledColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Highlighted => _colors.highlightedColor,
            _ => _colors.normalColor,
        };
        graphic.CrossFadeColor(tint * _colors.colorMultiplier);
    }
}
