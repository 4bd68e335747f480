using Device.Host.Activity;
using Device.Host.Permissions;
using Engine;
using Engine.UI;
using Script.Module.DanMu;

namespace App.Input;

/// <summary>
/// The program's own keys, read after each frame: Ctrl+Q quits; Escape is the phone's back key while the module is
/// in front, unless a text field is being edited, where it belongs to the field. As on a phone, back on a permission
/// question dismisses it as a refusal; otherwise it leaves the module the way its "关闭" control does (only while that
/// control is shown and enabled, so it never skips what the module is in the middle of).
/// </summary>
public sealed class WindowKeys(InputState input, HostActivity activity, PermissionDialog permissionDialog)
{
    public const string QuitKeyName = "Ctrl+Q";

    /// <summary>What --help lists for these keys.</summary>
    public static IReadOnlyList<(string Input, string Description)> Help { get; } =
    [
        (QuitKeyName, "quit (as do closing the window, Ctrl+C in the terminal and SIGTERM)"),
        ("Escape", "in the module: the phone's back key (refuses an open permission question, else 关闭 back to the host's main screen)"),
        ("F1", "show / hide the status overlay (frame rate, paused, phone pose, AR tracking)"),
    ];

    private readonly InputState _input = input ?? throw new ArgumentNullException(nameof(input));
    private readonly HostActivity _activity = activity ?? throw new ArgumentNullException(nameof(activity));
    private readonly PermissionDialog _permissionDialog = permissionDialog ?? throw new ArgumentNullException(nameof(permissionDialog));

    public bool QuitPressed => IsQuitChord(_input);

    /// <summary>
    /// Q pressed this frame with Control held at some moment of it: still held, pressed, or let go. A quick Ctrl+Q
    /// whose Control went down just before one frame's read and came up with the Q in the next is still a quit.
    /// </summary>
    public static bool IsQuitChord(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.GetKeyDown(Key.Q) && (HeldDuringFrame(input, Key.LeftControl) || HeldDuringFrame(input, Key.RightControl));
    }

    private static bool HeldDuringFrame(InputState input, Key key) => input.GetKey(key) || input.GetKeyDown(key) || input.GetKeyUp(key);

    /// <summary>Acts on this frame's keys.</summary>
    public void AfterFrame()
    {
        if (QuitPressed)
        {
            Log.Info($"{QuitKeyName} pressed: quitting");
            Application.Quit();
        }
        else if (_input.GetKeyDown(Key.Escape) && _activity.Screen == HostScreen.Module && !TextFieldEditing())
        {
            Back();
        }
    }

    private void Back()
    {
        if (_permissionDialog.IsShowing)
        {
            if (_permissionDialog.DenyButton is { } deny && Usable(deny))
            {
                Log.Info("Escape: the permission question refused");
                deny.onClick.Invoke();
            }
            return;
        }
        if (DanMuControl.Exists && DanMuControl.Instance.View?.CloseBtn is { } close && Usable(close))
        {
            Log.Info("Escape: closing the module");
            close.onClick.Invoke();
        }
    }

    private static bool Usable(Button button) => !button.IsAbsent() && button.sceneObject.activeInHierarchy && button.IsInteractable();

    private static bool TextFieldEditing()
        => EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
}
