/*
 * Turns a pointer position into a number in a range and shows that number by moving the anchors of
 * the fill and handle rects. A left press or drag goes through SetFromPointer to normalizedValue
 * and on to Set, which clamps, rounds, stores, redraws and then notifies. Changes to the range or
 * to rounding pass through Set as well, so the stored value is adjusted at once.
 */
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the
/// slider: the pointer's place across the handle's container (the slider's own rect without a handle) gives the
/// value. The fill and handle rects follow the value through their anchors.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public sealed class SliderEvent : UIEvent<float>;

    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    [NotCloned]
    private SliderEvent _onValueChanged = new();

    public Direction direction { get; set; } = Direction.LeftToRight;

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Applies the new bound to the stored value: raising the minimum to 0.5 with a value
            // of 0.2 moves the value to 0.5 and raises onValueChanged.
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Rounds the value to integers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        // Equal bounds have no span to divide by, so the fraction is 0. The setter goes through
        // value and may therefore read back differently: with whole numbers from 0 to 10, setting
        // 0.26 gives 2.6, stored as 3 and read as 0.3.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderEvent onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Skips only the event; the value is still clamped and rounded, and the visuals still move.
    /// </summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == PointerButton.Left && IsUsable())
            SetFromPointer(eventData.position);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsUsable())
            SetFromPointer(eventData.position);
    }

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private void SetFromPointer(Vector2 screenPoint)
    {
        // Falls back from the handle's parent to the fill's parent, then to the slider's own rect.
        var container = (_handleRect?.parent ?? _fillRect?.parent) as RectTransform ?? (RectTransform)transform;
        if (!container.ScreenPointToLocalPoint(screenPoint, out var local))
            return;
        var rect = container.rect;
        var length = rect.size[Axis];
        if (length <= 0f)
            return;
        // Measured from the container's lower edge on the axis. In a container 200 wide starting
        // at -100, a local x of 50 gives 0.75, or 0.25 when reversed.
        var fraction = Mathf.Clamp01((local[Axis] - rect.min[Axis]) / length);
        normalizedValue = Reversed ? 1f - fraction : fraction;
    }

    private void Set(float input, bool notify)
    {
        // Ordering the bounds allows a minimum above the maximum: 10 and 0 still clamp to between
        // 0 and 10.
        var clamped = Mathf.Clamp(input, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        if (_wholeNumbers)
            clamped = MathF.Round(clamped);
        var changed = clamped != _value;
        _value = clamped;
        // Runs even if the value stayed the same, since a new range moves its fraction: value 1
        // goes from 1 to 0.5 when the maximum rises from 1 to 2.
        UpdateVisuals();
        if (changed && notify)
            _onValueChanged.Invoke(clamped);
    }

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        if (_fillRect is { } fill && !fill.IsAbsent())
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // The fill grows from the end where the direction starts: at 0.25 it spans 0 to 0.25,
            // or 0.75 to 1 when reversed.
            if (Reversed)
                min[Axis] = 1f - t;
            else
                max[Axis] = t;
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        if (_handleRect is { } handle && !handle.IsAbsent())
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // Both anchors meet at one point on the axis, so the handle keeps its own size there
            // while stretching across the other axis.
            min[Axis] = max[Axis] = Reversed ? 1f - t : t;
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }
}
