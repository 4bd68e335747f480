using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Where input reaches the UI: the window (or a test) reports pointer and keyboard events here, in screen pixels
/// from the bottom-left (the window flips its top-left mouse coordinates once, on the way in). Events queue on the
/// running host's <see cref="EventSystem"/> and are handled, in order, in the next frame's input stage.
/// </summary>
public static class UIInput
{
    public static void PointerDown(Vector2 screenPosition, PointerButton button = PointerButton.Left)
        => Require().Enqueue(UIInputEvent.Pointer(UIInputKind.PointerDown, screenPosition, button));

    public static void PointerMove(Vector2 screenPosition)
        => Require().Enqueue(UIInputEvent.Pointer(UIInputKind.PointerMove, screenPosition, PointerButton.Left));

    public static void PointerUp(Vector2 screenPosition, PointerButton button = PointerButton.Left)
        => Require().Enqueue(UIInputEvent.Pointer(UIInputKind.PointerUp, screenPosition, button));

    /// <summary>Text typed on the keyboard (one or more characters), for the focused input field.</summary>
    public static void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0)
            Require().Enqueue(new UIInputEvent(UIInputKind.Text, default, PointerButton.Left, text, default));
    }

    public static void KeyPress(UIKey key) => Require().Enqueue(new UIInputEvent(UIInputKind.Key, default, PointerButton.Left, null, key));

    private static EventSystem Require()
        => EventSystem.current ?? throw new InvalidOperationException("No engine host is running: UI input needs one.");
}

internal enum UIInputKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Text,
    Key,
}

internal readonly record struct UIInputEvent(UIInputKind Kind, Vector2 Position, PointerButton Button, string? Text, UIKey Key)
{
    public static UIInputEvent Pointer(UIInputKind kind, Vector2 position, PointerButton button) => new(kind, position, button, null, default);
}
