/*
 * Checks the process-wide Screen state: its default values, its change events and the values it
 * refuses. xUnit builds a new instance for each test, so the constructor and Dispose put the
 * defaults back around each one and a changed size or orientation does not reach the next. Tests
 * that listen to a static event unhook their handler in a finally block, since Screen would
 * otherwise keep calling it.
 */
namespace Engine.Tests.Platform;

[Collection(nameof(GlobalStateCollection))]
public sealed class ScreenTests : IDisposable
{
    public ScreenTests() => Screen.ResetToDefaults();

    public void Dispose() => Screen.ResetToDefaults();

    [Fact]
    public void Defaults_are_a_portrait_phone_screen()
    {
        Assert.Equal(540, Screen.width);
        Assert.Equal(960, Screen.height);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.True(Screen.dpi > 0);
    }

    [Fact]
    public void Orientation_change_raises_the_event_once_per_real_change()
    {
        var seen = new List<ScreenOrientation>();
        void Record(ScreenOrientation o) => seen.Add(o);
        Screen.orientationChanged += Record;
        try
        {
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            // Repeats the current value, so it must raise nothing: three assignments give two
            // recorded events.
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            Screen.orientation = ScreenOrientation.AutoRotation;
        }
        finally
        {
            Screen.orientationChanged -= Record;
        }

        Assert.Equal(new[] { ScreenOrientation.LandscapeLeft, ScreenOrientation.AutoRotation }, seen);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.orientation);
    }

    [Fact]
    public void The_window_sets_the_size_and_listeners_hear_it()
    {
        (int, int)? heard = null;
        void Record(int w, int h) => heard = (w, h);
        Screen.resized += Record;
        try
        {
            Screen.SetResolution(1080, 1920);
        }
        finally
        {
            Screen.resized -= Record;
        }

        Assert.Equal((1080, 1920), (Screen.width, Screen.height));
        Assert.Equal((1080, 1920), heard);
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, -1)]
    public void Sizes_must_be_positive(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(width, height));
        // A refused call changes neither dimension: with (540, -1) the valid width is not applied
        // on its own.
        Assert.Equal((540, 960), (Screen.width, Screen.height));
    }

    [Fact]
    public void Unknown_orientations_and_bad_dpi_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.orientation = (ScreenOrientation)42);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.dpi = 0f);
        // NaN compares false with everything, so a plain "not above zero" test such as value <= 0
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.dpi = float.NaN);
    }
}
