/*
 * Builds the sign-in canvas once, hidden, and reports the outcome through the two callbacks given
 * to the constructor. Confirming passes on a trimmed, non-empty id; going back calls cancel
 * directly. Neither button hides the screen itself: HostActivity does that in its callbacks, then
 * picks the screen to return to.
 */
using Device.Host.Ui;
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Device.Host.Activity;

/// <summary>The host's sign-in screen: a user id field, "确定" (refused while the field is blank) and "返回".</summary>
public sealed class HostLoginScreen
{
    /// <summary>
    /// Higher than HostMainScreen's 30000, so sign-in sorts above the main screen if both are
    /// active.
    /// </summary>
    public const int SortingOrder = 31000;

    private readonly Canvas _canvas;

    public HostLoginScreen(Action<string> signIn, Action cancel)
    {
        _canvas = HostUi.ScreenCanvas("HostLoginScreen", SortingOrder);
        HostUi.Panel(_canvas, "Background", new Rect(0f, 0f, 1f, 1f), HostUi.Backdrop);
        HostUi.Label(_canvas, "Title", "登录", new Rect(0.1f, 0.74f, 0.8f, 0.08f), 64);
        UserIdField = HostUi.Input(_canvas, "UserId", "请输入用户 ID", new Rect(0.1f, 0.58f, 0.8f, 0.07f));
        Hint = HostUi.Label(_canvas, "Hint", string.Empty, new Rect(0.1f, 0.52f, 0.8f, 0.05f), 36);
        ConfirmButton = HostUi.TextButton(_canvas, "Confirm", "确定", new Rect(0.1f, 0.4f, 0.8f, 0.08f), HostUi.Accent, Color.white);
        BackButton = HostUi.TextButton(_canvas, "Back", "返回", new Rect(0.1f, 0.3f, 0.8f, 0.07f), Color.white, HostUi.Ink);
        ConfirmButton.onClick.AddListener(() =>
        {
            var id = UserIdField.text.Trim();
            // A field of spaces trims to length 0 and stops here with the hint, so signIn, which
            // throws on a blank id in HostActivity, is not reached.
            if (id.Length == 0)
            {
                Hint.text = "用户 ID 不能为空";
                return;
            }
            signIn(id);
        });
        BackButton.onClick.AddListener(cancel);
        Hide();
    }

    public InputField UserIdField { get; }

    public Button ConfirmButton { get; }

    public Button BackButton { get; }

    public Text Hint { get; }

    public bool IsShown => !_canvas.IsAbsent() && _canvas.sceneObject.activeSelf;

    /// <summary>
    /// Clears the previous id and hint before activating, since the same canvas is reused for each
    /// sign-in.
    /// </summary>
    public void Show()
    {
        UserIdField.text = string.Empty;
        Hint.text = string.Empty;
        _canvas.sceneObject.SetActive(true);
    }

    public void Hide() => _canvas.sceneObject.SetActive(false);
}
