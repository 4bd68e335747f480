using Engine.Mathematics;

namespace Engine.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>Data every UI event carries.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;
}

/// <summary>
/// The state of one pointer, passed to pointer handlers. Positions are screen pixels from the bottom-left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
    }

    public int pointerId { get; internal set; }

    public PointerButton button { get; internal set; }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The object under the pointer (the hit graphic's object).</summary>
    public SceneObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object the pointer is over for enter / exit.</summary>
    public SceneObject? pointerEnter { get; internal set; }

    /// <summary>The object hit when the pointer went down.</summary>
    public SceneObject? rawPointerPress { get; internal set; }

    /// <summary>The object that took the press (a down or click handler).</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The object that receives drag events for this press.</summary>
    public SceneObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>False once the press became a drag: releasing then is not a click.</summary>
    public bool eligibleForClick { get; internal set; }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public override string ToString() => $"pointer {pointerId} at {position} (delta {delta}, pressed at {pressPosition}, dragging {dragging})";
}
