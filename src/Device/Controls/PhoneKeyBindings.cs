/*
 * Maps keyboard keys to phone actions through one static table that both the lookups and the help
 * text read. KeysFor goes from an action to its keys and TryFind from a key to its binding, while
 * Describe renders the same rows and appends the mouse inputs. A row added to the table therefore
 * reaches all three without further changes.
 */
using System.Text;

namespace Device.Controls;

/// <summary>One key and what it does.</summary>
public sealed record KeyBinding(PhoneKey Key, PhoneAction Action, string Description);

/// <summary>The phone's key bindings, in one table (also what --help lists), plus the mouse's.</summary>
public static class PhoneKeyBindings
{
    public static IReadOnlyList<KeyBinding> All { get; } =
    [
        new(PhoneKey.W, PhoneAction.WalkForward, "walk forward"),
        new(PhoneKey.S, PhoneAction.WalkBack, "walk back"),
        new(PhoneKey.A, PhoneAction.WalkLeft, "step left"),
        new(PhoneKey.D, PhoneAction.WalkRight, "step right"),
        new(PhoneKey.Q, PhoneAction.MoveDown, "lower the phone"),
        new(PhoneKey.E, PhoneAction.MoveUp, "raise the phone"),
        new(PhoneKey.LeftShift, PhoneAction.Faster, "hold to move faster"),
        new(PhoneKey.RightShift, PhoneAction.Faster, "hold to move faster"),
        new(PhoneKey.T, PhoneAction.ToggleTilt, "tilt the phone forward, again to hold it upright"),
        new(PhoneKey.L, PhoneAction.ToggleLandscape, "turn the phone to landscape and back to portrait"),
        new(PhoneKey.J, PhoneAction.JumpToNextSpot, "jump to the next street spot (tracking notices)"),
        new(PhoneKey.P, PhoneAction.TogglePause, "pause / resume the application"),
        new(PhoneKey.R, PhoneAction.ToggleRegistration, "show / hide the registration figures (AR against true pose)"),
    ];

    public static IReadOnlyList<(string Input, string Description)> Mouse { get; } =
    [
        ("right button + drag", "look around (turn and pitch the phone)"),
        ("wheel", "step forward / back"),
    ];

    /// <summary>
    /// Yields several keys when rows share an action, as Faster gives LeftShift then RightShift,
    /// and an empty sequence when no row has it.
    /// </summary>
    public static IEnumerable<PhoneKey> KeysFor(PhoneAction action) => All.Where(b => b.Action == action).Select(b => b.Key);

    public static bool TryFind(PhoneKey key, out KeyBinding binding)
    {
        // The first row with the key wins, so a second row for the same key would never be found
        // here. On a miss binding is null despite its non-nullable type; read it only after a true
        // result.
        binding = All.FirstOrDefault(b => b.Key == key)!;
        return binding is not null;
    }

    /// <summary>The bindings as aligned text lines.</summary>
    public static string Describe()
    {
        // Rows sharing an action merge into one line, "Left Shift / Right Shift", which shows only
        // the first row's description, so keep their descriptions equal.
        var rows = All.GroupBy(b => b.Action)
            .Select(g => (Input: string.Join(" / ", g.Select(b => KeyName(b.Key))), g.First().Description))
            .Concat(Mouse)
            .ToList();
        // The longest input sets the column: "Left Shift / Right Shift" has 24 characters, so
        // descriptions start after 2 + 24 + 2.
        var width = rows.Max(r => r.Input.Length);
        var text = new StringBuilder();
        foreach (var (input, description) in rows)
            text.Append("  ").Append(input.PadRight(width)).Append("  ").AppendLine(description);
        return text.ToString();
    }

    private static string KeyName(PhoneKey key) => key switch
    {
        PhoneKey.LeftShift => "Left Shift",
        PhoneKey.RightShift => "Right Shift",
        _ => key.ToString(),
    };
}
