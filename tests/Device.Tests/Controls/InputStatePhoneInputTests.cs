/*
 * Checks that InputStatePhoneInput passes the engine's input state through unchanged. The tests
 * write to an InputState, which the input reads through a delegate, and compare the two.
 */
using Device.Controls;
using Engine;
using Engine.Mathematics;

namespace Device.Tests.Controls;

public class InputStatePhoneInputTests
{
    [Fact]
    public void Every_phone_key_reads_the_engine_key_of_its_name()
    {
        foreach (var key in Enum.GetValues<PhoneKey>())
        {
            var state = new InputState();
            var input = new InputStatePhoneInput(() => state);
            state.BeginFrame();
            // Parsing by name throws when a phone key has no engine key of the same name, so a new
            // PhoneKey is covered here without further cases.
            state.SetKey(Enum.Parse<Key>(key.ToString()), true);
            Assert.True(input.IsHeld(key) && input.WasPressed(key), key.ToString());
            Assert.All(Enum.GetValues<PhoneKey>().Where(k => k != key), other => Assert.False(input.IsHeld(other)));
            // A new frame without a key change ends the press but keeps the key held.
            state.BeginFrame();
            Assert.True(input.IsHeld(key) && !input.WasPressed(key), key.ToString());
        }
    }

    [Fact]
    public void Mouse_right_button_delta_and_wheel_pass_through()
    {
        var state = new InputState();
        var input = new InputStatePhoneInput(() => state);
        state.BeginFrame();
        state.SetMouseButton(MouseButton.Right, true);
        state.SetMouse(new Vector2(10, 10), new Vector2(3, -4), 1.5f);

        Assert.True(input.RightButtonHeld);
        Assert.Equal(new Vector2(3, -4), input.MouseDelta);
        Assert.Equal(1.5f, input.WheelDelta);
    }
}
