using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Quolm.Input;

/// <summary>
/// Whether a screen point lies over a UI control: the top-most raycast-target graphic there belongs to a control
/// (an enabled selectable or a pointer handler on it or an ancestor). Such a press is the UI's, not the scene's.
/// </summary>
internal static class UiPointerGuard
{
    private static readonly List<Graphic> s_hits = new();

    public static bool IsOverControl(Vector2 screenPoint)
    {
        if (EventSystem.current is not { } events)
            return false;
        s_hits.Clear();
        events.RaycastAll(screenPoint, s_hits);
        if (s_hits.Count == 0)
            return false;
        for (var t = s_hits[0].transform; t is not null; t = t.parent)
        {
            foreach (var component in t.sceneObject.components)
            {
                if (component is Behaviour { isActiveAndEnabled: true } behaviour
                    && (behaviour is Selectable || behaviour is IPointerDownHandler || behaviour is IPointerClickHandler))
                    return true;
            }
        }
        return false;
    }
}
