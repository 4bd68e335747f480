/*
 * Checks how a canvas picks its scale from the screen size, first as plain arithmetic and then on
 * a live canvas. The first class calls the static scale function directly and needs no host. The
 * second starts a headless host, sets the global screen size, lays out a canvas and compares its
 * size and a corner element with the expected pixels. That screen size is shared state, so it is
 * reset after each case.
 */
using Engine.Mathematics;
using Engine.Tests.Platform;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// Each axis ratio is screen over reference, and match weighs their logarithms. At 1920x1080
    /// the ratios are 1.7778 and 0.5625; halfway gives 1, where a plain average would give about
    /// 1.17.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(2160, 3840, 0f, 2f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)] // landscape matched on width
    [InlineData(1920, 1080, 1f, 0.5625f)] // landscape matched on height
    [InlineData(1920, 1080, 0.5f, 1f)] // sqrt(1.777 × 0.5625)
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)] // sqrt(1 × 0.5)
    public void Match_width_or_height_blends_the_axis_ratios_in_log_space(int width, int height, float match, float expected)
    {
        var scale = CanvasScaler.ScaleWithScreenSize(new Vector2(width, height), new Vector2(1080f, 1920f), ScreenMatchMode.MatchWidthOrHeight, match);
        Assert.Equal(expected, scale, 5);
    }

    /// <summary>
    /// Expand takes the smaller ratio (1080/1920) and Shrink the larger (1920/1080). The match
    /// argument of 0 has no say: it would pick the width ratio in both cases.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 0.5625f)]
    [InlineData(ScreenMatchMode.Shrink, 1.7777778f)]
    public void Expand_keeps_the_reference_on_screen_and_shrink_fills_it(ScreenMatchMode mode, float expected)
        => Assert.Equal(expected, CanvasScaler.ScaleWithScreenSize(new Vector2(1920f, 1080f), new Vector2(1080f, 1920f), mode, 0f), 5);

    [Fact]
    public void Zero_sizes_are_refused()
        => Assert.Throws<ArgumentOutOfRangeException>(() => CanvasScaler.ScaleWithScreenSize(new Vector2(0f, 960f), new Vector2(1080f, 1920f), ScreenMatchMode.MatchWidthOrHeight, 0.5f));
}

/// <summary>
/// Shares a test collection because xUnit does not run classes of one collection in parallel, and
/// Screen is static.
/// </summary>
[Collection(nameof(GlobalStateCollection))]
public class CanvasScreenTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose()
    {
        Screen.ResetToDefaults();
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(1280, 720, 0.6666667f, 1920f, 1080f)]
    public void A_scaled_canvas_covers_the_screen_in_reference_units(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        Screen.SetResolution(width, height);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The scaler keeps its defaults. For 1280x720 the expected scale is sqrt(1280/1080 ×
        // 720/1920) = 0.6667, and 1280 / 0.6667 gives the canvas width of 1920.
        canvas.sceneObject.AddComponent<CanvasScaler>();
        var corner = new SceneObject("Corner").AddComponent<RectTransform>();
        corner.SetParent(canvas.transform, worldPositionStays: false);
        // With anchors and pivot all at (1, 1), the element's top-right corner sits on that of the
        // canvas.
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.one;
        corner.sizeDelta = new Vector2(100f, 100f);

        canvas.UpdateLayout();

        Assert.Equal(scale, canvas.scaleFactor, 5);
        Assert.Equal(canvasWidth, canvas.rectTransform.rect.width, 2);
        Assert.Equal(canvasHeight, canvas.rectTransform.rect.height, 2);
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        // The top-right element ends at the screen's top-right pixel and is 100 reference units wide.
        Assert.Equal(width, corners[2].x, 2);
        Assert.Equal(height, corners[2].y, 2);
        Assert.Equal(width - 100f * scale, corners[0].x, 2);
    }
}
