/*
 * Builds, once, the table that RaylibInput walks each frame to copy raylib's key state into
 * InputState. Letters, digits and function keys are generated as runs, and the other keys are
 * paired by hand.
 */
using Rl = Raylib_cs;

namespace Engine.Raylib.Input;

/// <summary>The engine's keys and the raylib keys they are read from.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, Rl.KeyboardKey Raylib)[] All = Build();

    private static (Key, Rl.KeyboardKey)[] Build()
    {
        var map = new List<(Key, Rl.KeyboardKey)>();
        // Needs A to Z to be consecutive in both enums: i = 2 pairs the third letter of each.
        for (var i = 0; i < 26; i++)
            map.Add((Key.A + i, Rl.KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((Key.Alpha0 + i, Rl.KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++)
            map.Add((Key.F1 + i, Rl.KeyboardKey.F1 + i));
        // Keypad Enter is not paired here: RaylibInput sends it to the UI from its own editing-key
        // list, so it does not set Key.Enter in InputState.
        map.AddRange([
            (Key.Space, Rl.KeyboardKey.Space), (Key.Enter, Rl.KeyboardKey.Enter), (Key.Escape, Rl.KeyboardKey.Escape),
            (Key.Backspace, Rl.KeyboardKey.Backspace), (Key.Tab, Rl.KeyboardKey.Tab), (Key.Delete, Rl.KeyboardKey.Delete),
            (Key.Insert, Rl.KeyboardKey.Insert), (Key.Home, Rl.KeyboardKey.Home), (Key.End, Rl.KeyboardKey.End),
            (Key.PageUp, Rl.KeyboardKey.PageUp), (Key.PageDown, Rl.KeyboardKey.PageDown),
            (Key.LeftArrow, Rl.KeyboardKey.Left), (Key.RightArrow, Rl.KeyboardKey.Right),
            (Key.UpArrow, Rl.KeyboardKey.Up), (Key.DownArrow, Rl.KeyboardKey.Down),
            (Key.LeftShift, Rl.KeyboardKey.LeftShift), (Key.RightShift, Rl.KeyboardKey.RightShift),
            (Key.LeftControl, Rl.KeyboardKey.LeftControl), (Key.RightControl, Rl.KeyboardKey.RightControl),
            (Key.LeftAlt, Rl.KeyboardKey.LeftAlt), (Key.RightAlt, Rl.KeyboardKey.RightAlt),
        ]);
        return map.ToArray();
    }
}
