/*
 * Turns pointer callbacks into short text lines, prefixed with the object's name and with
 * coordinates rounded to whole numbers, so that tests can compare a whole event sequence at once.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>An event trigger that writes each event it gets, with its deltas, into a shared list.</summary>
public sealed class RecordingTrigger : EventTrigger
{
    /// <summary>
    /// Starts as a private list; assigning one list to several triggers interleaves their events in
    /// order of arrival.
    /// </summary>
    public List<string> Events { get; set; } = new();

    public override void OnPointerDown(PointerEventData eventData) => Events.Add($"{name}:down");

    public override void OnPointerUp(PointerEventData eventData) => Events.Add($"{name}:up");

    public override void OnPointerClick(PointerEventData eventData) => Events.Add($"{name}:click");

    /// <summary>
    /// Logs where the press began, not where the pointer is now.
    /// </summary>
    public override void OnBeginDrag(PointerEventData eventData) => Events.Add($"{name}:begin {eventData.delta.x:0},{eventData.delta.y:0} from {eventData.pressPosition.x:0},{eventData.pressPosition.y:0}");

    public override void OnDrag(PointerEventData eventData) => Events.Add($"{name}:drag {eventData.delta.x:0},{eventData.delta.y:0} dragging={eventData.dragging}");

    public override void OnEndDrag(PointerEventData eventData) => Events.Add($"{name}:end at {eventData.position.x:0},{eventData.position.y:0}");
}
