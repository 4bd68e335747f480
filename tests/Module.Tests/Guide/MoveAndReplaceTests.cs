/*
 * Tests the scan hint's two independent behaviours: a phone picture that swings sideways frame by
 * frame, and an icon picture that HideAndShow changes after a wait. MakeProp builds the objects,
 * and the tests step the virtual clock and read positions, sprites and the component's counters. A
 * first frame has to run before HideAndShow is started, since the component finds its pictures in
 * it.
 */
using Engine;
using Engine.UI;
using Script.Module.DanMu;
using Vector3 = Engine.Mathematics.Vector3;

namespace Module.Tests.Guide;

/// <summary>The scan hint's prop on the virtual clock (20 ms frames).</summary>
public sealed class MoveAndReplaceTests : IDisposable
{
    private const float FrameSeconds = 0.02f;

    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed record Prop(MoveAndReplace Component, Image ShowPicture, Image PhonePicture);

    /// <summary>The prop as a view carries it: the icon picture (hidden at first) and the phone picture at x = 0.</summary>
    private static Prop MakeProp()
    {
        var root = new SceneObject("scan hint");
        root.AddComponent<RectTransform>();
        Image Child(string name)
        {
            var child = new SceneObject(name);
            child.AddComponent<RectTransform>();
            child.transform.SetParent(root.transform, false);
            return child.AddComponent<Image>();
        }
        var show = Child(MoveAndReplace.ShowPictureName);
        show.sceneObject.SetActive(false);
        var phone = Child(MoveAndReplace.PhonePictureName);
        return new Prop(root.AddComponent<MoveAndReplace>(), show, phone);
    }

    /// <summary>
    /// At 3.6 units a frame, 22 frames reach 79.2, so the 23rd, at 0.46 s, is the first to touch
    /// 80. A full swing of 160 units takes about 0.89 s, so four seconds hold the three turns that
    /// are read by index below.
    /// </summary>
    [Fact]
    public void The_phone_picture_reaches_80_after_about_044_seconds_and_swings_between_minus_80_and_80()
    {
        var prop = MakeProp();
        var path = new List<(float Time, float X, bool Right)>();
        for (var frame = 1; frame <= 200; frame++) // four seconds
        {
            _engine.Host.StepFrame();
            path.Add((frame * FrameSeconds, prop.PhonePicture.transform.localPosition.x, prop.Component._IsRightMove));
        }

        // The frame that reaches an end turns the picture and already moves it back by that frame's share.
        var turns = path.Where((p, i) => i > 0 && p.Right != path[i - 1].Right).Select(p => p.Time).ToList();
        Assert.InRange(turns[0], 80f / 180f, 80f / 180f + FrameSeconds);      // reaches 80 after about 0.44 s
        // Exact float comparison works here and in the step check below because the turn times are
        // copied from this same list.
        Assert.False(path.First(p => p.Time == turns[0]).Right);
        Assert.InRange(turns[1] - turns[0], 160f / 180f - FrameSeconds, 160f / 180f + FrameSeconds); // back to -80
        Assert.InRange(turns[2] - turns[1], 160f / 180f - FrameSeconds, 160f / 180f + FrameSeconds);
        Assert.All(path, p => Assert.InRange(p.X, -80f, 80f));
        // The ends themselves may not show, as a turning frame moves back at once, so coming
        // within one frame's 3.6 units is enough: above 76.4 here, below -76.4 on the other side.
        Assert.True(path.Max(p => p.X) > 80f - 180f * FrameSeconds);
        Assert.True(path.Min(p => p.X) < -80f + 180f * FrameSeconds);
        // 180 units a second: 3.6 a frame, except on a turning frame, which also moves back.
        for (var i = 1; i < path.Count; i++)
        {
            var step = MathF.Abs(path[i].X - path[i - 1].X);
            var limit = turns.Contains(path[i].Time) ? 2 * 180f * FrameSeconds : 180f * FrameSeconds;
            Assert.True(step <= limit + 0.01f, $"step of {step} at {path[i].Time} s");
        }
        Assert.Equal(Vector3.zero.y, prop.PhonePicture.transform.localPosition.y);
        // The component's clock adds up the frame times across turns: 200 frames make 4 s.
        Assert.Equal(200 * FrameSeconds, prop.Component._MTime, 3);
    }

    /// <summary>
    /// Each run steps 0.25 s, short of the 0.3 s wait, and then 0.1 s more, which passes it. Three
    /// runs are needed to see the two icons wrap round to the first.
    /// </summary>
    [Fact]
    public void Each_run_of_HideAndShow_shows_the_picture_with_the_next_icon_after_its_wait()
    {
        var prop = MakeProp();
        _engine.Host.StepFrame(); // first frame: the prop finds its pictures
        var shown = new List<string?>();

        for (var run = 0; run < 3; run++)
        {
            var task = prop.Component.StartHideAndShow();
            _engine.Host.StepSeconds(0.25);
            Assert.False(task.IsDone, "it waits 0.3 s first");
            // Until the wait is over the picture keeps the previous run's icon, or none in the
            // first run.
            Assert.Equal(run == 0 ? null : shown[^1], prop.ShowPicture.sprite?.name);
            _engine.Host.StepSeconds(0.1);
            Assert.True(task.IsDone);
            Assert.True(prop.ShowPicture.sceneObject.activeSelf);
            shown.Add(prop.ShowPicture.sprite?.name);
        }

        Assert.Equal([MoveAndReplacePictures.Square, MoveAndReplacePictures.Beach, MoveAndReplacePictures.Square], shown);
        // The index goes 0, 1, 0 over the three runs.
        Assert.Equal(0, prop.Component._Index);
        var icon = prop.ShowPicture.sprite!.texture;
        Assert.Equal((MoveAndReplacePictures.Size, MoveAndReplacePictures.Size), (icon.width, icon.height));
        Assert.Contains(icon.GetPixels32(), p => p.a == 255); // something is drawn on it
    }

    [Fact]
    public void Disabling_the_prop_stops_a_waiting_icon_change()
    {
        var prop = MakeProp();
        _engine.Host.StepFrame();
        var task = prop.Component.StartHideAndShow();
        _engine.Host.StepSeconds(0.1);

        prop.Component.enabled = false;
        // Together with the 0.1 s before, this goes well past the 0.3 s wait, so a run that was
        // still alive would have shown its icon by now.
        _engine.Host.StepSeconds(0.5);

        // Done here means stopped: the icon is still hidden and the index is still -1, its value
        // before a first icon.
        Assert.True(task.IsDone);
        Assert.False(prop.ShowPicture.sceneObject.activeSelf);
        Assert.Null(prop.ShowPicture.sprite);
        Assert.Equal(-1, prop.Component._Index);
    }

    [Fact]
    public void A_prop_without_its_pictures_logs_them_and_its_hooks_throw_nothing()
    {
        using var log = Log.Capture();
        var bare = new SceneObject("bare hint");
        bare.AddComponent<RectTransform>();
        var prop = bare.AddComponent<MoveAndReplace>();

        // These frames run the hooks without a phone picture; the 0.4 s below then takes a
        // HideAndShow run past its wait without an icon picture, so both missing children are met.
        _engine.Host.StepFrames(3);
        var task = prop.StartHideAndShow();
        _engine.Host.StepSeconds(0.4);

        Assert.True(task.IsDone);
        Assert.True(log.Contains("no image child 'phonepicture'", LogLevel.Warning));
        Assert.True(log.Contains("no picture 'showpictore'", LogLevel.Warning));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
