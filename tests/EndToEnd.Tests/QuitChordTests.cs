using App.Input;
using Engine;

namespace EndToEnd.Tests;

/// <summary>Ctrl+Q as the window's reads split a quick chord between frames.</summary>
public sealed class QuitChordTests
{
    public static TheoryData<string, bool> Chords => new()
    {
        // Each frame: keys going down (+) and up (-) between two reads, in order.
        { "+Ctrl +Q", true },
        { "+Ctrl | +Q", true },
        { "+Ctrl +Q -Q -Ctrl", true },
        // Control went down just before one read, Q and both releases came before the next.
        { "+Ctrl | +Q -Q -Ctrl", true },
        { "+RCtrl | +Q -RCtrl", true },
        { "+Q", false },
        { "+Ctrl -Ctrl | +Q", false },
    };

    [Theory]
    [MemberData(nameof(Chords))]
    public void Quit_takes_a_Q_pressed_while_Control_was_held_at_some_moment_of_the_frame(string frames, bool quits)
    {
        var input = new InputState();
        var last = false;
        foreach (var frame in frames.Split('|'))
        {
            input.BeginFrame();
            foreach (var step in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                input.SetKey(step[1..] switch { "Ctrl" => Key.LeftControl, "RCtrl" => Key.RightControl, _ => Key.Q }, step[0] == '+');
            last = WindowKeys.IsQuitChord(input);
        }
        Assert.Equal(quits, last);
    }
}
