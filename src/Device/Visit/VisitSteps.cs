using System.Collections;
using Device.Controls;
using Engine;
using Engine.Tasks;
using Engine.UI;
using Site;

namespace Device.Visit;

/// <summary>One step of a visit; <see cref="Run"/> is a timed-task routine on the engine's frame clock.</summary>
public abstract record VisitStep(int Number)
{
    public abstract string Action { get; }

    public string Label => $"step {Number} ({Action})";

    /// <summary>Runs the step; a <see cref="VisitStepFailure"/> thrown from it ends the visit.</summary>
    public abstract IEnumerator Run(VisitContext context);
}

/// <summary>A step that could not be carried out (the visit stops there).</summary>
public sealed class VisitStepFailure(string message) : Exception(message);

/// <summary>Walks in a straight line to a site point at <see cref="Speed"/> m/s, keeping the heading; <see cref="Height"/> null keeps the height.</summary>
public sealed record WalkStep(int Number, double X, double Y, double? Height, double Speed) : VisitStep(Number)
{
    public const double DefaultSpeed = 1.4;
    private const double ArrivedWithin = 1e-3;

    public override string Action => "walk";

    public override IEnumerator Run(VisitContext context)
    {
        var controller = context.Controller;
        while (true)
        {
            var here = controller.Phone.Pose.Position;
            var target = new SiteVector(X, Y, Height ?? here.Z);
            var remaining = target - here;
            var distance = remaining.Length;
            if (distance <= ArrivedWithin)
                yield break;
            var step = Math.Min(distance, Speed * Time.deltaTime);
            var reached = controller.MoveBy(remaining * (step / distance));
            if ((reached - here).Length < step * 0.01)
                throw new VisitStepFailure($"{Label}: blocked at {here} on the way to {target}.");
            yield return null;
        }
    }
}

/// <summary>Points the camera at a site point, or turns level toward a named content (a comment wall, a POI).</summary>
public sealed record LookStep(int Number, SiteVector? Point, string? ContentId) : VisitStep(Number)
{
    public override string Action => "look";

    public override IEnumerator Run(VisitContext context)
    {
        if (Point is { } point)
        {
            context.Controller.LookAt(point);
        }
        else
        {
            var content = context.Site.Contents.FirstOrDefault(c => c.Id == ContentId)
                ?? throw new VisitStepFailure($"{Label}: site '{context.Site.SiteId}' has no content '{ContentId}'.");
            context.Controller.FaceToward(content.Position);
        }
        yield break;
    }
}

public sealed record UprightStep(int Number) : VisitStep(Number)
{
    public override string Action => "upright";

    public override IEnumerator Run(VisitContext context)
    {
        context.Controller.HoldUpright();
        yield break;
    }
}

/// <summary>Tips the phone forward (screen to the sky) by <see cref="Degrees"/> from upright; negative tips it back.</summary>
public sealed record TiltStep(int Number, double Degrees) : VisitStep(Number)
{
    public override string Action => "tilt";

    public override IEnumerator Run(VisitContext context)
    {
        context.Controller.Tilt(Degrees);
        yield break;
    }
}

public sealed record WaitStep(int Number, double Seconds) : VisitStep(Number)
{
    public override string Action => "wait";

    public override IEnumerator Run(VisitContext context)
    {
        yield return new WaitSeconds((float)Seconds);
    }
}

/// <summary>
/// Waits until an object at <see cref="Path"/> (a scene path as a tap takes it, any child of each name) is active, at most
/// <see cref="Seconds"/>: for what comes when the network or the localization answers (a placed comment wall, a
/// panel), rather than a fixed wait that a busy machine outlasts.
/// </summary>
public sealed record WaitForStep(int Number, string Path, double Seconds) : VisitStep(Number)
{
    public override string Action => "waitFor";

    public override IEnumerator Run(VisitContext context)
    {
        var deadline = Time.unscaledTime + Seconds;
        while (!IsShown())
        {
            if (Time.unscaledTime > deadline)
                throw new VisitStepFailure($"{Label}: '{Path}' was not shown within {Seconds} s.");
            yield return null;
        }
    }

    private bool IsShown() => UiControlLocator.AnyShown(Path);
}

/// <summary>
/// Taps a UI control by its scene path: pointer down, then up a frame later, at its centre on screen. With
/// <paramref name="IfShown"/> a control that is not shown is no failure: the step is skipped (a permission question,
/// say, that an earlier run already answered for good).
/// </summary>
public sealed record TapStep(int Number, string Path, bool IfShown = false) : VisitStep(Number)
{
    public override string Action => "tap";

    public override IEnumerator Run(VisitContext context)
    {
        if (Locate() is not { } centre)
            yield break;
        UIInput.PointerDown(centre);
        yield return null;
        UIInput.PointerUp(centre);
        // The release is handled in the next frame's input stage; the following step sees its effect.
        yield return null;
    }

    private Engine.Mathematics.Vector2? Locate()
    {
        try
        {
            return UiControlLocator.ScreenCentre(Path, Label);
        }
        catch (VisitStepFailure failure) when (IfShown)
        {
            Log.Info($"{failure.Message} Skipped: the step taps only a shown control.");
            return null;
        }
    }
}

/// <summary>
/// A left click at a point of the window given in fractions of its width and height from the top-left, as the
/// mouse gives it: seen by the scene's touch picking in the frame it happens and by the UI, which takes it when a
/// control lies there. It is fed in after the window's own input of that frame, as a press and release within it.
/// </summary>
public sealed record ClickStep(int Number, double X, double Y) : VisitStep(Number)
{
    public override string Action => "click";

    public override IEnumerator Run(VisitContext context)
    {
        var host = EngineHost.Current ?? throw new VisitStepFailure($"{Label}: no engine host is running.");
        var point = new Engine.Mathematics.Vector2((float)(X * Screen.width), (float)((1 - Y) * Screen.height));
        IFrameStage? stage = null;
        stage = host.AddStage(FrameStage.Input, h =>
        {
            h.RemoveStage(FrameStage.Input, stage!);
            var input = InputState.current;
            input.SetMouse(point, Engine.Mathematics.Vector2.zero, 0f);
            input.SetMouseButton(MouseButton.Left, true);
            input.SetMouseButton(MouseButton.Left, false);
            UIInput.PointerMove(point);
            UIInput.PointerDown(point);
            UIInput.PointerUp(point);
        });
        // The click lands in the next frame's input stage; the UI handles it in the frame after.
        yield return null;
        yield return null;
    }
}

/// <summary>
/// Presses on a control by its scene path and drags the pointer <see cref="Up"/> pixels up over <see cref="Frames"/>
/// frames (negative: down), one move a frame, then releases it: a slide gesture made with the mouse.
/// </summary>
public sealed record DragStep(int Number, string Path, double Up, int Frames) : VisitStep(Number)
{
    public const int DefaultFrames = 20;

    public override string Action => "drag";

    public override IEnumerator Run(VisitContext context)
    {
        var from = UiControlLocator.ScreenCentre(Path, Label);
        UIInput.PointerDown(from);
        yield return null;
        var at = from;
        for (var i = 1; i <= Frames; i++)
        {
            // Screen points count from the bottom: up is +y.
            at = new Engine.Mathematics.Vector2(from.x, from.y + (float)(Up * i / Frames));
            UIInput.PointerMove(at);
            yield return null;
        }
        UIInput.PointerUp(at);
        yield return null;
    }
}

/// <summary>Types text into the selected control (tap an input field first).</summary>
public sealed record TypeStep(int Number, string Text) : VisitStep(Number)
{
    public override string Action => "type";

    public override IEnumerator Run(VisitContext context)
    {
        UIInput.TypeText(Text);
        yield return null;
    }
}

/// <summary>Presses a phone key (its one-shot action, e.g. T or J) or a UI editing key (e.g. Enter).</summary>
public sealed record PressStep(int Number, string Key, PhoneAction? PhoneAction, UIKey? UIKey) : VisitStep(Number)
{
    public override string Action => "press";

    public override IEnumerator Run(VisitContext context)
    {
        if (PhoneAction is { } action)
            context.Controller.Perform(action);
        else
            UIInput.KeyPress(UIKey!.Value);
        yield return null;
    }
}

/// <summary>Saves what the window shows; a relative path is taken from the current folder.</summary>
public sealed record ScreenshotStep(int Number, string Path) : VisitStep(Number)
{
    public override string Action => "screenshot";

    public override IEnumerator Run(VisitContext context)
    {
        var taker = context.Screenshots ?? throw new VisitStepFailure($"{Label}: this run cannot take screenshots (no window).");
        // Let the window draw the state the earlier steps left before capturing it.
        yield return null;
        var path = System.IO.Path.GetFullPath(Path);
        if (System.IO.Path.GetDirectoryName(path) is { Length: > 0 } folder)
            Directory.CreateDirectory(folder);
        taker.TakeScreenshot(path);
        context.Screenshot(path);
    }
}

/// <summary>Runs an action the program registered under <see cref="Name"/> (a demo, a scene it sets up), then lets a frame pass.</summary>
public sealed record AppActionStep(int Number, string Name, System.Action Perform) : VisitStep(Number)
{
    public override string Action => Name;

    public override IEnumerator Run(VisitContext context)
    {
        try
        {
            Perform();
        }
        catch (Exception ex) when (ex is not VisitStepFailure)
        {
            throw new VisitStepFailure($"{Label}: {ex.Message}");
        }
        yield return null;
    }
}

public sealed record QuitStep(int Number) : VisitStep(Number)
{
    public override string Action => "quit";

    public override IEnumerator Run(VisitContext context)
    {
        Application.Quit();
        yield break;
    }
}
