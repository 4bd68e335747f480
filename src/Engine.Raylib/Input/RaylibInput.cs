using System.Text;
using Engine.Mathematics;
using Engine.UI;
using Rl = Raylib_cs;

namespace Engine.Raylib.Input;

/// <summary>
/// Reads raylib's keyboard and mouse once a frame (the host's input stage) into <see cref="InputState"/>, and
/// passes the left button, typed text and editing keys to the UI. Mouse y flips here, once, from raylib's
/// top-left to the engine's bottom-left.
/// Presses shorter than a frame count: mouse buttons come from the window's events (<see cref="MouseButtonEvents"/>)
/// and keys also from raylib's queue of keys pressed, so a press and release within one frame is seen as pressed and
/// released in that frame, and the UI gets the click where it happened.
/// </summary>
public sealed class RaylibInput : IFrameStage
{
    private static readonly (UIKey Key, Rl.KeyboardKey Raylib)[] s_editingKeys =
    [
        (UIKey.Backspace, Rl.KeyboardKey.Backspace), (UIKey.Delete, Rl.KeyboardKey.Delete),
        (UIKey.Enter, Rl.KeyboardKey.Enter), (UIKey.Enter, Rl.KeyboardKey.KpEnter), (UIKey.Escape, Rl.KeyboardKey.Escape),
        (UIKey.LeftArrow, Rl.KeyboardKey.Left), (UIKey.RightArrow, Rl.KeyboardKey.Right),
        (UIKey.Home, Rl.KeyboardKey.Home), (UIKey.End, Rl.KeyboardKey.End),
    ];

    private static readonly (MouseButton Button, Rl.MouseButton Raylib)[] s_buttons =
    [
        (MouseButton.Left, Rl.MouseButton.Left), (MouseButton.Right, Rl.MouseButton.Right), (MouseButton.Middle, Rl.MouseButton.Middle),
    ];

    private readonly InputState _state;
    private readonly bool _buttonEvents;
    private readonly StringBuilder _typed = new();
    private readonly List<MouseButtonEvent> _events = new();
    private readonly HashSet<Rl.KeyboardKey> _queuedKeys = new();
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    public RaylibInput(InputState state, bool buttonEvents = false)
    {
        _state = state;
        _buttonEvents = buttonEvents;
    }

    public void Run(EngineHost host)
    {
        _state.BeginFrame();
        ReadKeyQueue();
        foreach (var (key, raylibKey) in KeyMap.All)
        {
            var down = Rl.Raylib.IsKeyDown(raylibKey);
            // Pressed and let go since the last frame: down and up within this one.
            if (!down && _queuedKeys.Contains(raylibKey) && !_state.GetKey(key))
                _state.SetKey(key, true);
            _state.SetKey(key, down);
        }

        var raw = Rl.Raylib.GetMousePosition();
        var position = Flip(raw.X, raw.Y);
        var rawDelta = Rl.Raylib.GetMouseDelta();
        _state.SetMouse(position, new Vector2(rawDelta.X, -rawDelta.Y), Rl.Raylib.GetMouseWheelMove());
        _events.Clear();
        if (_buttonEvents)
            MouseButtonEvents.Drain(_events);
        foreach (var e in _events)
        {
            if (e.Button < s_buttons.Length)
                _state.SetMouseButton(s_buttons[e.Button].Button, e.Pressed);
        }
        // The polled state has the last word: it is what the window holds now (and all there is without events).
        foreach (var (button, raylibButton) in s_buttons)
            _state.SetMouseButton(button, Rl.Raylib.IsMouseButtonDown(raylibButton));

        ReadTypedText();
        ForwardToUi(position);
    }

    private Vector2 Flip(float x, float y) => new(x, Screen.height - y);

    private void ReadKeyQueue()
    {
        _queuedKeys.Clear();
        for (var key = Rl.Raylib.GetKeyPressed(); key != 0; key = Rl.Raylib.GetKeyPressed())
            _queuedKeys.Add((Rl.KeyboardKey)key);
    }

    private void ReadTypedText()
    {
        _typed.Clear();
        for (var c = Rl.Raylib.GetCharPressed(); c != 0; c = Rl.Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0)
            _state.AddText(_typed.ToString());
    }

    private void ForwardToUi(Vector2 position)
    {
        if (EventSystem.current is null)
            return;
        var leftEvents = 0;
        foreach (var e in _events)
        {
            if (e.Button != (int)Rl.MouseButton.Left)
                continue;
            leftEvents++;
            var at = Flip(e.X, e.Y);
            MovePointer(at);
            if (e.Pressed)
                UIInput.PointerDown(at);
            else
                UIInput.PointerUp(at);
        }
        MovePointer(position);
        if (leftEvents == 0)
        {
            if (_state.GetMouseButtonDown(MouseButton.Left))
                UIInput.PointerDown(position);
            if (_state.GetMouseButtonUp(MouseButton.Left))
                UIInput.PointerUp(position);
        }
        if (_state.inputString.Length > 0)
            UIInput.TypeText(_state.inputString);
        foreach (var (key, raylibKey) in s_editingKeys)
        {
            if (_queuedKeys.Contains(raylibKey) || Rl.Raylib.IsKeyPressedRepeat(raylibKey))
                UIInput.KeyPress(key);
        }
    }

    private void MovePointer(Vector2 to)
    {
        if (to != _lastPointer)
            UIInput.PointerMove(to);
        _lastPointer = to;
    }
}
