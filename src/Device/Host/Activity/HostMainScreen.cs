/*
 * Builds the host's front screen once, hidden, and forwards its two buttons to the callbacks it is
 * given. It keeps no user state: the id arrives with each Show, so a changed id appears only when
 * Show is called again, as HostActivity does on returning from sign-in.
 */
using Device.Host.Ui;
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Device.Host.Activity;

/// <summary>The host's main screen: its name, who is signed in, the "AR 弹幕墙" entry and the sign-in button.</summary>
public sealed class HostMainScreen
{
    public const int SortingOrder = 30000;

    private readonly Canvas _canvas;

    public HostMainScreen(string appName, Action openModule, Action openLogin)
    {
        _canvas = HostUi.ScreenCanvas("HostMainScreen", SortingOrder);
        HostUi.Panel(_canvas, "Background", new Rect(0f, 0f, 1f, 1f), HostUi.Backdrop);
        HostUi.Label(_canvas, "Title", appName, new Rect(0.1f, 0.72f, 0.8f, 0.1f), 80);
        UserLine = HostUi.Label(_canvas, "User", string.Empty, new Rect(0.1f, 0.64f, 0.8f, 0.06f), 40);
        EntryButton = HostUi.TextButton(_canvas, "ARBarrageEntry", "AR 弹幕墙", new Rect(0.15f, 0.42f, 0.7f, 0.09f), HostUi.Accent, Color.white);
        LoginButton = HostUi.TextButton(_canvas, "Login", "登录", new Rect(0.15f, 0.3f, 0.7f, 0.07f), Color.white, HostUi.Ink);
        EntryButton.onClick.AddListener(openModule);
        LoginButton.onClick.AddListener(openLogin);
        Hide();
    }

    public Button EntryButton { get; }

    public Button LoginButton { get; }

    public Text UserLine { get; }

    /// <summary>
    /// The absence test comes first, so the scene object is not touched once the canvas is gone.
    /// </summary>
    public bool IsShown => !_canvas.IsAbsent() && _canvas.sceneObject.activeSelf;

    public void Show(string userId)
    {
        // An empty id means nobody is signed in and shows "未登录"; "42" shows "用户：42". The id must
        // not be null, because its length is read.
        UserLine.text = userId.Length == 0 ? "未登录" : "用户：" + userId;
        _canvas.sceneObject.SetActive(true);
    }

    public void Hide() => _canvas.sceneObject.SetActive(false);
}
