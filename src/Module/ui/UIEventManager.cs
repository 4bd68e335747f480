using Engine;
using Engine.UI;

namespace SpatiaFrameWork;

/// <summary>Relays press and drag events of a UI object to callbacks; other pointer events are not relayed.</summary>
public sealed class UIEventManager : EventTrigger
{
    public Action<SceneObject, PointerEventData>? onBeginDrag;
    public Action<SceneObject, PointerEventData>? onDrag;
    public Action<SceneObject, PointerEventData>? onEndDrag;
    public Action<SceneObject, PointerEventData>? onPointDown;

    /// <summary>The relay on <paramref name="obj"/>, added when it has none.</summary>
    public static UIEventManager Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.AddOrGetComponent<UIEventManager>();
    }

    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(sceneObject, eventData);

    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(sceneObject, eventData);

    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(sceneObject, eventData);

    public override void OnPointerDown(PointerEventData eventData) => onPointDown?.Invoke(sceneObject, eventData);
}
