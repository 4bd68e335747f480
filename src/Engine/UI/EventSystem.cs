using System.Runtime.CompilerServices;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Turns the input reported through <see cref="UIInput"/> into UI events: one per host, created on first use,
/// handling its queue in the host's input stage. Pointer events go to the top-most raycast-target graphic's
/// object, or its nearest ancestor with a handler; a press becomes a drag after <see cref="dragThreshold"/>
/// pixels, and a release is a click when it lands on the object that took the press and no drag took over.
/// Typed text and keys go to the selected object's <see cref="ITextInputReceiver"/>.
/// </summary>
public sealed class EventSystem
{
    private static readonly ConditionalWeakTable<EngineHost, EventSystem> s_systems = new();

    private readonly EngineHost _host;
    private readonly List<UIInputEvent> _queue = new();
    private readonly List<UIInputEvent> _processing = new();
    private readonly List<Graphic> _hits = new();
    private readonly UIRaycaster _raycaster = new();
    private readonly PointerEventData _pointer;
    private bool _pressed;
    private bool _hasPosition;

    private EventSystem(EngineHost host)
    {
        _host = host;
        _pointer = new PointerEventData(this);
        host.AddStage(FrameStage.Input, _ => Process());
    }

    /// <summary>The event system of the running host (created on first use); null without a host.</summary>
    public static EventSystem? current => EngineHost.Current is { IsDisposed: false } host ? For(host) : null;

    public static EventSystem For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return s_systems.GetValue(host, static h => new EventSystem(h));
    }

    /// <summary>Pixels the pointer must move from where it went down before a drag begins.</summary>
    public float dragThreshold { get; set; } = 10f;

    public SceneObject? currentSelectedGameObject { get; private set; }

    /// <summary>The input field that was focused last (the desktop keyboard's target when none is focused).</summary>
    public InputField? lastFocusedInputField { get; internal set; }

    /// <summary>The on-screen keyboard opened last, or null.</summary>
    public TouchKeyboard? keyboard { get; internal set; }

    /// <summary>The pointer's state as of the last handled pointer event.</summary>
    public PointerEventData pointer => _pointer;

    /// <summary>Whether the pointer's last position is over a raycast-target UI graphic.</summary>
    public bool IsPointerOverGameObject()
        => _hasPosition && _raycaster.RaycastTop(_host.Scene, _pointer.position) is not null;

    /// <summary>Raycast-target graphics under <paramref name="screenPoint"/>, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results) => _raycaster.RaycastAll(_host.Scene, screenPoint, results);

    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (ReferenceEquals(currentSelectedGameObject, selected))
            return;
        var data = eventData ?? new BaseEventData(this);
        var previous = currentSelectedGameObject;
        currentSelectedGameObject = selected;
        EventDispatch.Execute<IDeselectHandler>(previous, h => h.OnDeselect(data));
        if (ReferenceEquals(currentSelectedGameObject, selected))
            EventDispatch.Execute<ISelectHandler>(selected, h => h.OnSelect(data));
    }

    /// <summary>Handles the queued input now (the input stage does this every frame).</summary>
    public void Process()
    {
        if (_queue.Count == 0)
            return;
        _processing.Clear();
        _processing.AddRange(_queue);
        _queue.Clear();
        foreach (var input in _processing)
        {
            switch (input.Kind)
            {
                case UIInputKind.PointerDown:
                    Move(input.Position);
                    Press(input.Position, input.Button);
                    break;
                case UIInputKind.PointerMove:
                    Move(input.Position);
                    break;
                case UIInputKind.PointerUp:
                    Move(input.Position);
                    Release(input.Button);
                    break;
                case UIInputKind.Text:
                    EventDispatch.Execute<ITextInputReceiver>(currentSelectedGameObject, h => h.OnTextInput(input.Text!));
                    break;
                case UIInputKind.Key:
                    EventDispatch.Execute<ITextInputReceiver>(currentSelectedGameObject, h => h.OnKey(input.Key));
                    break;
            }
        }
        _processing.Clear();
    }

    internal void Enqueue(UIInputEvent input) => _queue.Add(input);

    private SceneObject? HitObject(Vector2 position)
    {
        _raycaster.RaycastAll(_host.Scene, position, _hits);
        return _hits.Count > 0 ? _hits[0].sceneObject : null;
    }

    private void Move(Vector2 position)
    {
        var data = _pointer;
        data.Reset();
        data.delta = _hasPosition ? position - data.position : Vector2.zero;
        data.position = position;
        _hasPosition = true;
        var hit = HitObject(position);
        data.pointerCurrentRaycast = hit;
        UpdateHover(hit);
        if (!_pressed || data.pointerDrag is null || data.delta.sqrMagnitude == 0f && !data.dragging)
            return;
        if (!data.dragging && (position - data.pressPosition).magnitude >= dragThreshold)
        {
            EventDispatch.Execute<IBeginDragHandler>(data.pointerDrag, h => h.OnBeginDrag(data));
            data.dragging = true;
        }
        if (!data.dragging)
            return;
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            // The drag took the press over: the pressed control lets go and will not be clicked.
            EventDispatch.Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.delta.sqrMagnitude > 0f)
            EventDispatch.Execute<IDragHandler>(data.pointerDrag, h => h.OnDrag(data));
    }

    private void Press(Vector2 position, PointerButton button)
    {
        var data = _pointer;
        data.Reset();
        data.button = button;
        data.delta = Vector2.zero;
        data.pressPosition = position;
        data.eligibleForClick = true;
        data.dragging = false;
        var hit = data.pointerCurrentRaycast;
        data.rawPointerPress = hit;

        // Pressing outside the selected control deselects it; the control pressed selects itself.
        if (!ReferenceEquals(EventDispatch.FindHandler<ISelectHandler>(hit), currentSelectedGameObject))
            SetSelectedGameObject(null, data);

        var pressed = EventDispatch.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(data))
            ?? EventDispatch.FindHandler<IPointerClickHandler>(hit);
        data.pointerPress = pressed;
        data.pointerDrag = EventDispatch.FindHandler<IDragHandler>(hit);
        _pressed = true;
    }

    private void Release(PointerButton button)
    {
        if (!_pressed)
            return;
        var data = _pointer;
        data.Reset();
        data.button = button;
        data.delta = Vector2.zero;
        EventDispatch.Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
        var clickTarget = EventDispatch.FindHandler<IPointerClickHandler>(data.pointerCurrentRaycast);
        if (data.eligibleForClick && data.pointerPress is not null && ReferenceEquals(clickTarget, data.pointerPress))
            EventDispatch.Execute<IPointerClickHandler>(data.pointerPress, h => h.OnPointerClick(data));
        if (data.dragging)
            EventDispatch.Execute<IEndDragHandler>(data.pointerDrag, h => h.OnEndDrag(data));
        _pressed = false;
        data.dragging = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
    }

    // Enter and exit go to every object between the old and the new hovered object and their common ancestor.
    private void UpdateHover(SceneObject? hit)
    {
        var data = _pointer;
        var previous = data.pointerEnter;
        if (ReferenceEquals(previous, hit))
            return;
        var common = CommonAncestor(previous?.transform, hit?.transform);
        for (var t = previous?.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            EventDispatch.Execute<IPointerExitHandler>(t.sceneObject, h => h.OnPointerExit(data));
        data.pointerEnter = hit;
        for (var t = hit?.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            EventDispatch.Execute<IPointerEnterHandler>(t.sceneObject, h => h.OnPointerEnter(data));
    }

    private static Transform? CommonAncestor(Transform? a, Transform? b)
    {
        for (var x = a; x is not null; x = x.parent)
        {
            for (var y = b; y is not null; y = y.parent)
            {
                if (ReferenceEquals(x, y))
                    return x;
            }
        }
        return null;
    }
}
