using App.Screens;
using Engine;
using Engine.UI;

namespace App.Input;

/// <summary>
/// The program's own keys, read after each frame: Ctrl+Q quits; Escape in the street view acts as the phone's back
/// key (the "返回" control) unless a text field is being edited, where it belongs to the field.
/// </summary>
public sealed class WindowKeys(InputState input, StreetView streetView)
{
    public const string QuitKeyName = "Ctrl+Q";

    /// <summary>What --help lists for these keys.</summary>
    public static IReadOnlyList<(string Input, string Description)> Help { get; } =
    [
        (QuitKeyName, "quit (as do closing the window, Ctrl+C in the terminal and SIGTERM)"),
        ("Escape", "in the street view: back to the host's main screen (like 返回)"),
        ("F1", "show / hide the status overlay (frame rate, paused, phone pose, AR tracking)"),
    ];

    private readonly InputState _input = input ?? throw new ArgumentNullException(nameof(input));
    private readonly StreetView _streetView = streetView ?? throw new ArgumentNullException(nameof(streetView));

    /// <summary>Q pressed with Control held, or both tapped within one frame.</summary>
    public bool QuitPressed => _input.GetKeyDown(Key.Q) && (Held(Key.LeftControl) || Held(Key.RightControl));

    private bool Held(Key key) => _input.GetKey(key) || _input.GetKeyDown(key);

    /// <summary>Acts on this frame's keys.</summary>
    public void AfterFrame()
    {
        if (QuitPressed)
        {
            Log.Info($"{QuitKeyName} pressed: quitting");
            Application.Quit();
        }
        else if (_input.GetKeyDown(Key.Escape) && _streetView.IsShown && !TextFieldEditing())
        {
            _streetView.Canvas.BackButton.onClick.Invoke();
        }
    }

    private static bool TextFieldEditing()
        => EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
}
