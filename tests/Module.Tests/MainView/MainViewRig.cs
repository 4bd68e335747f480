using Engine;
using Engine.Mathematics;
using Engine.UI;
using Module.Tests.StartUp;
using Script.Module.DanMu;

namespace Module.Tests.MainView;

/// <summary>
/// The module opened from the simulated host up to its scan view, on the virtual clock, with helpers that press the
/// view's controls where they are on the 540 × 960 screen, as a finger or the mouse would.
/// </summary>
internal sealed class MainViewRig : IDisposable
{
    public MainViewRig(string userId = "visitor-7", string permissions = StartUpRig.GrantAll)
    {
        Rig = new StartUpRig(permissions: permissions);
        Rig.Host.Activity.ShowMainScreen();
        Rig.Step();
        // The host's entry, with its main screen out of the way; the user id as the host bridge sets it.
        Rig.Host.Activity.OpenModule();
        Rig.RunUntil(() => Rig.Control.View?.ARScanView is { activeSelf: true }, what: "the scan view");
        Rig.Control._UserID = userId;
    }

    public StartUpRig Rig { get; }

    public DanMuControl Control => Rig.Control;

    public DanmuView View => Control.View ?? throw new InvalidOperationException("the view is gone");

    public SceneObject Child(string path) =>
        View.Root!.transform.Find(path)?.sceneObject ?? throw new InvalidOperationException($"no '{path}' in the view");

    public bool Shows(string path) => Child(path).activeInHierarchy;

    /// <summary>The screen point at the middle of the object's rectangle.</summary>
    public static Vector2 ScreenCentre(SceneObject obj)
    {
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        ((RectTransform)obj.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    /// <summary>Presses and releases at the control's centre, a frame apart, then lets the release be handled.</summary>
    public void Tap(string path) => Tap(Child(path));

    public void Tap(SceneObject obj)
    {
        var centre = ScreenCentre(obj);
        UIInput.PointerDown(centre);
        Rig.Step();
        UIInput.PointerUp(centre);
        Rig.Step();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Rig.Step();
    }

    /// <summary>The main view as the controller shows it after locating (the locating flow itself is not needed here).</summary>
    public void ShowMainView()
    {
        // As after a first location: the first-locate handler is let go, so a locate answer the rig's unserved
        // localization address brings later (a network failure, at a moment set by the machine's load) cannot put
        // its panel over the main view.
        if (Control.Session is { } session)
            session.OnLocationResultEvent -= Control.OnLocateResult;
        View.HideARScanView();
        View.ShowMainView();
        Step();
    }

    public void OpenSendView()
    {
        ShowMainView();
        Tap("MainView/CommentBar/SwitchSceneMsgBtn");
    }

    public void Dispose() => Rig.Dispose();
}
