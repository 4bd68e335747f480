/*
 * Drives the capture button through a running main view and checks which picture lands in the
 * album and when the feedback switches on and off. Each test first calls Open, which builds the
 * rig from a permission string, waits for the AR camera and shows the main view. A successful
 * capture is then a tap followed by a wait until the button stops being interactable, which marks
 * the arrival of the storage answer. Pictures reads the album folder afterwards, and Dispose tears
 * down the rig before the backend.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Module.Tests.Screenshots;
using Module.Tests.StartUp;
using Script.Module.DanMu;

namespace Module.Tests.MainView;

/// <summary>The capture button end to end: the storage check, the picture in the gallery album and the feedback's timings.</summary>
public sealed class ScreenshotFlowTests : IDisposable
{
    private readonly PaintingBackend _backend = new();
    /// <summary>
    /// Null until Open runs, so Dispose has to cope with a test that never opened a view.
    /// </summary>
    private MainViewRig? _rig;

    public void Dispose()
    {
        _rig?.Dispose();
        _backend.Dispose();
    }

    private MainViewRig Open(string permissions)
    {
        // Stored before the waits below, so a wait that throws still leaves Dispose a rig to
        // release.
        _rig = new MainViewRig(permissions: permissions);
        _rig.Rig.RunUntil(() => Camera.main is not null, what: "the AR camera");
        _rig.ShowMainView();
        return _rig;
    }

    /// <summary>Wall time that follows the engine's virtual clock, so file names follow the frames.</summary>
    private sealed class EngineWallClock(DateTimeOffset start) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(Time.realtimeSinceStartupAsDouble);
    }

    private static string[] Pictures()
    {
        var album = Path.Combine(StoragePaths.PicturesFolder, CamRecordUtil.ALBUM_NAME);
        // A missing album folder counts as no pictures, which lets the denied-permission test
        // assert on it directly.
        return Directory.Exists(album) ? Directory.GetFiles(album) : [];
    }

    [Fact]
    public void A_capture_saves_a_picture_in_the_album_and_shows_its_feedback_on_time()
    {
        var rig = Open(StartUpRig.GrantAll);
        var view = rig.View;
        var button = view.ScreenCaptureBth!;

        rig.Tap("MainView/CaptureScreenBtn");
        rig.Rig.RunUntil(() => !button.interactable, what: "the storage answer");
        // Zero for the time windows below; the wait for the storage answer is already over and
        // does not count.
        var start = Time.timeAsDouble;

        // The picture has to be there as soon as the button locks, before any feedback has run
        // out.
        var saved = Assert.Single(Pictures());
        Assert.Matches(@"^\d{13}ar\.jpg$", Path.GetFileName(saved));

        var samples = new List<(double T, bool Shutter, bool Tip, bool Locked)>();
        // 2.5 s reaches past the end of the tip at 1.7 s and the unlock at 1.8 s, so the checks
        // after each edge have samples to judge.
        while (Time.timeAsDouble - start < 2.5)
        {
            rig.Step();
            samples.Add((Time.timeAsDouble - start, view.TakePicBackground!.activeSelf, view.SavedPicTipsObj!.activeSelf, !button.interactable));
        }

        // Samples are one a frame; each edge may fall a frame either way of the ideal time.
        const double frame = 0.02;
        // Leaves out samples within two frames of an edge. For the tip, 0.2 to 1.7 s, that means
        // off before 0.16, on between 0.24 and 1.66, off after 1.74. The shutter starts at 0, so
        // its "not yet" range is empty and passes.
        void Window(Func<(double T, bool Shutter, bool Tip, bool Locked), bool> on, double from, double to, string what)
        {
            Assert.All(samples.Where(s => s.T < from - 2 * frame), s => Assert.False(on(s), $"{what} not yet at {s.T:0.00} s"));
            Assert.All(samples.Where(s => s.T > from + 2 * frame && s.T < to - 2 * frame), s => Assert.True(on(s), $"{what} at {s.T:0.00} s"));
            Assert.All(samples.Where(s => s.T > to + 2 * frame), s => Assert.False(on(s), $"{what} over at {s.T:0.00} s"));
        }
        Window(s => s.Shutter, 0, 0.2, "shutter background");
        Window(s => s.Tip, 0.2, 0.2 + 1.5, "saved tip");
        Assert.All(samples.Where(s => s.T < 1.8 - 2 * frame), s => Assert.True(s.Locked, $"capture locked at {s.T:0.00} s"));
        Assert.All(samples.Where(s => s.T > 1.8 + 2 * frame), s => Assert.False(s.Locked, $"capture free at {s.T:0.00} s"));
    }

    [Fact]
    public void Two_captures_two_seconds_apart_make_two_pictures_named_about_2000_ms_apart()
    {
        var rig = Open(StartUpRig.GrantAll);
        // Has to be set before the first tap, because the stamps in both file names are compared.
        rig.View.CamRecord!.clock = new EngineWallClock(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        var button = rig.View.ScreenCaptureBth!;
        rig.Tap("MainView/CaptureScreenBtn");
        rig.Rig.RunUntil(() => !button.interactable, what: "the first capture");
        // Longer than the 1.8 s lock; were the button still locked, the second wait below would
        // end at once on the first capture's lock.
        rig.Rig.StepSeconds(2.0);
        Assert.True(button.interactable);
        rig.Tap("MainView/CaptureScreenBtn");
        rig.Rig.RunUntil(() => !button.interactable, what: "the second capture");

        // The first 13 characters are the millisecond stamp. Sorting is needed because
        // Directory.GetFiles promises no order.
        var stamps = Pictures().Select(p => long.Parse(Path.GetFileName(p)[..13], CultureInfo.InvariantCulture)).Order().ToArray();
        Assert.Equal(2, stamps.Length);
        // Two seconds of frames, plus the frames the storage answer takes: that answer comes from the host's
        // permission library on its own thread, so a busy machine can add a few frames.
        Assert.InRange(stamps[1] - stamps[0], 2000, 3000);
    }

    [Fact]
    public void Without_storage_permission_only_the_hint_shows_and_nothing_is_saved()
    {
        // Only storage is denied; the camera stays granted because Open waits for it.
        var rig = Open("camera:grant,location:grant,storage:deny");
        var view = rig.View;

        rig.Tap("MainView/CaptureScreenBtn");
        rig.Rig.RunUntil(() => view.CommonOneBtnToast is { activeSelf: true }, what: "the storage hint");
        // Half a second in, a capture that had run would be showing its saved tip (0.2 to 1.7 s),
        // so the checks below would catch it.
        rig.Rig.StepSeconds(0.5);

        Assert.True(rig.Shows("ErrorView/CommonOneBtnToast"));
        Assert.Equal("请打开存储权限", view.CommonOneBtnToastContent!.text);
        Assert.True(view.ScreenCaptureBth!.interactable);
        Assert.False(view.TakePicBackground!.activeSelf);
        Assert.False(view.SavedPicTipsObj!.activeSelf);
        Assert.Empty(Pictures());
    }

    [Fact]
    public void The_saved_tip_view_hides_itself_after_two_seconds_and_late_effects_without_a_view_do_nothing()
    {
        var rig = Open(StartUpRig.GrantAll);
        var view = rig.View;
        view.ShowSavedPicTipsView();
        // 1.9 s and then 0.2 s more put the two checks on either side of the 2 s limit.
        rig.Rig.StepSeconds(1.9);
        Assert.True(view.SavedPicTipsObj!.activeSelf);
        rig.Rig.StepSeconds(0.2);
        Assert.False(view.SavedPicTipsObj.activeSelf);

        view.ShowTackPicBackground();
        view.ShowTackPicTips();
        rig.Control.HideTackPicBG();
        Assert.False(view.SavedPicTipsObj.activeSelf);
        Assert.False(view.TakePicBackground!.activeSelf);

        rig.Control.HideView();
        rig.Control.ShowSaveImageTipsForSeconds();
        rig.Control.ShowTakePicBackgroundForSecconds();
        rig.Control.CameraBthDelay(1.8f);
        rig.Control.HidenSavedPicTipsView();
        // Outlasts the 1.8 s button delay, so work that was put off also gets its turn without a
        // view.
        rig.Rig.StepSeconds(2.0);
        Assert.Null(rig.Control.View);
    }
}
