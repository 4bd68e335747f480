/*
 * Opens the main view on a simulated rig with every permission granted, hides it, and then hands
 * the storage answer straight to the view that was hidden. Set-up order matters: the painting
 * backend is created by its field before the rig exists, and the AR camera has to be there before
 * the main view is shown. Dispose takes the two down in reverse.
 */
using Engine;
using Engine.Rendering;
using Module.Tests.MainView;
using Module.Tests.StartUp;

namespace Module.Tests.Screenshots;

/// <summary>The capture button's storage answer arriving while the module is being left: no picture, a log line, nothing thrown.</summary>
public sealed class CaptureWhileLeavingTests : IDisposable
{
    private readonly PaintingBackend _backend = new();
    private readonly MainViewRig _rig;

    public CaptureWhileLeavingTests()
    {
        _rig = new MainViewRig(permissions: StartUpRig.GrantAll);
        _rig.Rig.RunUntil(() => Camera.main is not null, what: "the AR camera");
        _rig.ShowMainView();
    }

    public void Dispose()
    {
        _rig.Dispose();
        _backend.Dispose();
    }

    private static string[] FilesUnderPictures() =>
        Directory.Exists(StoragePaths.PicturesFolder) ? Directory.GetFiles(StoragePaths.PicturesFolder, "*", SearchOption.AllDirectories) : [];

    [Theory]
    [InlineData("in the frame the module is hidden", 0)]
    [InlineData("a frame after the view was destroyed", 1)]
    public void An_answer_arriving_while_the_module_is_left_takes_no_picture(string when, int framesAfterHiding)
    {
        // Kept in a local because the control lets go of its view, and the late answer must still
        // reach the old object.
        var view = _rig.View;
        var control = _rig.Control;
        using var log = Log.Capture();

        control.HideView();
        _rig.Step(framesAfterHiding);
        var error = Xunit.Record.Exception(() => view.OnTakePicturePermission(true));
        // Time for delayed work to run, so the checks below also cover a picture taken some frames
        // later.
        _rig.Rig.StepSeconds(2.5);

        Assert.Null(error);
        Assert.True(log.Contains("the module is being left; no picture taken", LogLevel.Warning), when);
        Assert.Empty(FilesUnderPictures());
        Assert.Empty(_backend.Rendered);
        Assert.Null(control.View);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }
}
