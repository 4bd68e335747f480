using Engine;
using Engine.Mathematics;

namespace Device.Controls;

/// <summary>The phone controls read from the engine's keyboard and mouse state, which the window fills each frame.</summary>
public sealed class InputStatePhoneInput : IPhoneInput
{
    private static readonly Key[] Keys = Enum.GetValues<PhoneKey>().Select(k => Enum.Parse<Key>(k.ToString())).ToArray();
    private readonly Func<InputState> _state;

    /// <summary>Reads <see cref="InputState.current"/> (the window replaces it when it opens).</summary>
    public InputStatePhoneInput() : this(static () => InputState.current) { }

    public InputStatePhoneInput(Func<InputState> state) => _state = state ?? throw new ArgumentNullException(nameof(state));

    public bool IsHeld(PhoneKey key) => _state().GetKey(Keys[(int)key]);

    public bool WasPressed(PhoneKey key) => _state().GetKeyDown(Keys[(int)key]);

    public bool RightButtonHeld => _state().GetMouseButton(MouseButton.Right);

    public Vector2 MouseDelta => _state().mouseDelta;

    public float WheelDelta => _state().scrollDelta;
}
