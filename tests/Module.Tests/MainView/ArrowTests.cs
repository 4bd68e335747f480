/*
 * Checks how the two arrows of the main view move and which of them shows. The view moves an arrow
 * when its show method is called, so the test steps the clock and calls that method once a frame,
 * recording the x position each time. Both arrows travel between the same two ends, which are
 * their own start positions.
 */
using Engine;
using Engine.UI;
using Script.Module.DanMu;

namespace Module.Tests.MainView;

/// <summary>The arrows toward an off-screen wall, asked for every frame as the controller does, on the virtual clock.</summary>
public sealed class ArrowTests : IDisposable
{
    private readonly MainViewRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static float X(SceneObject arrow) => ((RectTransform)arrow.transform).anchoredPosition.x;

    /// <summary>
    /// True stands for the left arrow, false for the right one.
    /// </summary>
    public static TheoryData<bool> Sides => new() { true, false };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_shown_arrow_bobs_between_the_two_start_positions_at_60_units_a_second(bool left)
    {
        _rig.ShowMainView();
        var view = _rig.View;
        var shown = left ? view.LeftCursorImage! : view.RightCursorImage!;
        var other = left ? view.RightCursorImage! : view.LeftCursorImage!;
        // Read before the first show call, because that call already moves the arrow.
        var a = X(view.RightCursorImage!);
        var b = X(view.LeftCursorImage!);
        Assert.True(a < b, "the template puts the right arrow's start left of the left one's");

        var xs = new List<float>();
        for (var frame = 0; frame < 300; frame++)
        {
            _rig.Step();
            if (left)
                view.ShowLeftCursorImage();
            else
                view.ShowRightCursorImage();
            xs.Add(X(shown));
        }

        Assert.True(shown.activeSelf);
        Assert.False(other.activeSelf);
        var step = Time.deltaTime * DanmuView.SPEED;
        Assert.Equal(0.02f * 60f, step, 3);
        // First frame: one step away from the start, towards the other end.
        Assert.Equal(left ? b - step : a + step, xs[0], 3);
        Assert.All(xs, x => Assert.InRange(x, a - 0.001f, b + 0.001f));
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(MathF.Abs(p.Second - p.First) <= step + 0.001f, "never faster than 60 units a second"));
        // A turn may fall up to one step short of the end, hence the allowance of one step.
        Assert.True(xs.Min() <= a + step + 0.001f && xs.Max() >= b - step - 0.001f, "it reaches both ends");
        // 300 frames of 1.2 units over a travel of 50: it turned at least five times.
        var turns = xs.Zip(xs.Skip(1), (p, q) => MathF.Sign(q - p)).Where(s => s != 0).Zip(xs.Zip(xs.Skip(1), (p, q) => MathF.Sign(q - p)).Where(s => s != 0).Skip(1)).Count(p => p.First != p.Second);
        Assert.True(turns >= 5, $"turned {turns} times");
    }

    [Fact]
    public void Switching_sides_shows_only_the_asked_arrow_and_hiding_removes_both()
    {
        _rig.ShowMainView();
        var view = _rig.View;
        view.ShowLeftCursorImage();
        Assert.True(view.LeftCursorImage!.activeSelf);
        Assert.False(view.RightCursorImage!.activeSelf);
        view.ShowRightCursorImage();
        Assert.False(view.LeftCursorImage.activeSelf);
        Assert.True(view.RightCursorImage.activeSelf);
        view.HideCursorImage();
        Assert.False(view.LeftCursorImage.activeSelf);
        Assert.False(view.RightCursorImage.activeSelf);
    }
}
