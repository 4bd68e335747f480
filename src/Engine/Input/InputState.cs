using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Keyboard and mouse as of the current frame: keys and buttons held, pressed or released this frame, the mouse
/// position (pixels from the bottom-left), its movement since the last frame (y up) and the wheel. The window fills
/// <see cref="current"/> in the input stage; headless it stays empty unless a test feeds it.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly bool[] _buttonsHeld = new bool[3];
    private readonly bool[] _buttonsPressed = new bool[3];
    private readonly bool[] _buttonsReleased = new bool[3];

    public static InputState current { get; set; } = new();

    public Vector2 mousePosition { get; private set; }

    /// <summary>Movement since the last frame in pixels, y up.</summary>
    public Vector2 mouseDelta { get; private set; }

    /// <summary>Wheel steps this frame (positive away from the user).</summary>
    public float scrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string inputString { get; private set; } = string.Empty;

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    public bool GetKeyUp(Key key) => _released.Contains(key);

    public bool GetMouseButton(MouseButton button) => _buttonsHeld[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _buttonsPressed[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => _buttonsReleased[(int)button];

    // --- the writer's side (the window, or a test) ---------------------------------------------

    /// <summary>Forgets this frame's presses, releases, movement, wheel and typing; held keys stay held.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        mouseDelta = Vector2.zero;
        scrollDelta = 0f;
        inputString = string.Empty;
    }

    public void SetKey(Key key, bool down)
    {
        if (down && _held.Add(key))
            _pressed.Add(key);
        else if (!down && _held.Remove(key))
            _released.Add(key);
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        var i = (int)button;
        if (down && !_buttonsHeld[i])
            _buttonsPressed[i] = true;
        else if (!down && _buttonsHeld[i])
            _buttonsReleased[i] = true;
        _buttonsHeld[i] = down;
    }

    public void SetMouse(Vector2 position, Vector2 delta, float scroll)
    {
        mousePosition = position;
        mouseDelta += delta;
        scrollDelta += scroll;
    }

    public void AddText(string text) => inputString += text;
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>Keyboard keys the application reads.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
