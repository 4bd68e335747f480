using Engine.Mathematics;

namespace Device.Controls;

/// <summary>The keys the phone controls read; each has the name of the engine's <see cref="Engine.Key"/> it is read from.</summary>
public enum PhoneKey
{
    W,
    A,
    S,
    D,
    Q,
    E,
    T,
    L,
    J,
    P,
    LeftShift,
    RightShift,
    R,
}

/// <summary>
/// What the phone controller reads from the keyboard and mouse, sampled once per frame before Update.
/// A window adapter forwards its own per-frame input state; tests and scripts set it directly.
/// </summary>
public interface IPhoneInput
{
    /// <summary>The key is down now.</summary>
    bool IsHeld(PhoneKey key);

    /// <summary>The key went down in this frame.</summary>
    bool WasPressed(PhoneKey key);

    bool RightButtonHeld { get; }

    /// <summary>Mouse movement in this frame, in window pixels, x to the right, y up (the engine's screen convention).</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Wheel notches in this frame, positive when turned away from the user.</summary>
    float WheelDelta { get; }
}
