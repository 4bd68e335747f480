/*
 * Holds scripted input in two separate key sets, so a held key does not count as pressed nor a
 * pressed one as held. A test sets the input, steps the host and then calls EndFrame itself.
 */
using Device.Controls;
using Engine.Mathematics;

namespace Device.Tests.Controls;

/// <summary>Input set by the test; presses, mouse movement and wheel last one frame (call <see cref="EndFrame"/>).</summary>
public sealed class FakePhoneInput : IPhoneInput
{
    private readonly HashSet<PhoneKey> _held = new();
    private readonly HashSet<PhoneKey> _pressed = new();

    public bool RightButtonHeld { get; set; }

    public Vector2 MouseDelta { get; set; }

    public float WheelDelta { get; set; }

    public bool IsHeld(PhoneKey key) => _held.Contains(key);

    public bool WasPressed(PhoneKey key) => _pressed.Contains(key);

    public void Hold(params PhoneKey[] keys) => _held.UnionWith(keys);

    public void Release(params PhoneKey[] keys) => _held.ExceptWith(keys);

    public void Press(PhoneKey key) => _pressed.Add(key);

    /// <summary>
    /// Held keys and the right button survive this; they last until the test releases them.
    /// </summary>
    public void EndFrame()
    {
        _pressed.Clear();
        MouseDelta = Vector2.zero;
        WheelDelta = 0;
    }
}
