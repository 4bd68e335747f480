/*
 * Shows one permission question at a time and hands the pressed button's answer to the caller's
 * callback. Ask keeps the callback and builds the canvas; either button leads to Answer, which
 * tears everything down and then calls back.
 */
using Device.Host.Ui;
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Device.Host.Permissions;

/// <summary>
/// The system permission dialog, drawn in the window above everything else: the question, "拒绝" and "允许". A dim
/// backdrop takes every touch while it is shown, so nothing behind it can be pressed. One question at a time.
/// </summary>
public sealed class PermissionDialog(string appName) : IPermissionPrompt
{
    public const int SortingOrder = 32000;

    private Canvas? _canvas;
    private Action<bool>? _answer;

    public bool IsShowing => !_canvas.IsAbsent();

    public PermissionGroup? Group { get; private set; }

    public Text? Question { get; private set; }

    public Button? AllowButton { get; private set; }

    public Button? DenyButton { get; private set; }

    public void Ask(PermissionGroup group, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        // Checked before any field changes, so a refused call leaves the open question and its
        // callback intact.
        if (IsShowing)
            throw new InvalidOperationException("The permission dialog already shows a question.");
        _answer = answer;
        Group = group;
        _canvas = HostUi.ScreenCanvas("PermissionDialog", SortingOrder);
        HostUi.Panel(_canvas, "Backdrop", new Rect(0f, 0f, 1f, 1f), HostUi.Dim);
        // Centred by its numbers: 0.08 + 0.84 leaves 0.08 on the far side, and 0.38 + 0.24 leaves
        // 0.38.
        var box = HostUi.Panel(_canvas, "Box", new Rect(0.08f, 0.38f, 0.84f, 0.24f), Color.white);
        Question = HostUi.Label(box, "Question", PermissionGroups.Question(group, appName), new Rect(0.06f, 0.4f, 0.88f, 0.52f), 46);
        DenyButton = HostUi.TextButton(box, "Deny", "拒绝", new Rect(0.06f, 0.08f, 0.42f, 0.26f), HostUi.Backdrop, HostUi.Ink);
        AllowButton = HostUi.TextButton(box, "Allow", "允许", new Rect(0.52f, 0.08f, 0.42f, 0.26f), HostUi.Accent, Color.white);
        DenyButton.onClick.AddListener(() => Answer(false));
        AllowButton.onClick.AddListener(() => Answer(true));
    }

    private void Answer(bool granted)
    {
        var answer = _answer;
        // A further press after the first finds no callback and does nothing, so one question
        // yields one answer.
        if (answer is null)
            return;
        _answer = null;
        if (!_canvas.IsAbsent())
            EngineObject.Destroy(_canvas!.sceneObject);
        _canvas = null;
        Question = null;
        AllowButton = DenyButton = null;
        Group = null;
        // Must stay last: the callback may call Ask again straight away, as PermissionLibrary does
        // for a request's next group, and clearing afterwards would wipe the new question.
        answer(granted);
    }
}
