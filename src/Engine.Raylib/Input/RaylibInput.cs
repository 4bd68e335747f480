using System.Text;
using Engine.Mathematics;
using Engine.UI;
using Rl = Raylib_cs;

namespace Engine.Raylib.Input;

/// <summary>
/// Reads raylib's keyboard and mouse once a frame (the host's input stage) into <see cref="InputState"/>, and
/// passes the left button, typed text and editing keys to the UI. Mouse y flips here, once, from raylib's
/// top-left to the engine's bottom-left.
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

    private readonly InputState _state;
    private readonly StringBuilder _typed = new();
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    public RaylibInput(InputState state)
    {
        _state = state;
    }

    public void Run(EngineHost host)
    {
        _state.BeginFrame();
        foreach (var (key, raylibKey) in KeyMap.All)
            _state.SetKey(key, Rl.Raylib.IsKeyDown(raylibKey));

        var raw = Rl.Raylib.GetMousePosition();
        var position = new Vector2(raw.X, Screen.height - raw.Y);
        var rawDelta = Rl.Raylib.GetMouseDelta();
        _state.SetMouse(position, new Vector2(rawDelta.X, -rawDelta.Y), Rl.Raylib.GetMouseWheelMove());
        _state.SetMouseButton(MouseButton.Left, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
        _state.SetMouseButton(MouseButton.Right, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        _state.SetMouseButton(MouseButton.Middle, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle));

        ReadTypedText();
        ForwardToUi(position);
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
        if (position != _lastPointer)
            UIInput.PointerMove(position);
        _lastPointer = position;
        if (_state.GetMouseButtonDown(MouseButton.Left))
            UIInput.PointerDown(position);
        if (_state.GetMouseButtonUp(MouseButton.Left))
            UIInput.PointerUp(position);
        if (_state.inputString.Length > 0)
            UIInput.TypeText(_state.inputString);
        foreach (var (key, raylibKey) in s_editingKeys)
        {
            if (Rl.Raylib.IsKeyPressed(raylibKey) || Rl.Raylib.IsKeyPressedRepeat(raylibKey))
                UIInput.KeyPress(key);
        }
    }
}
