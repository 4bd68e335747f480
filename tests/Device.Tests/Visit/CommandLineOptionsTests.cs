/*
 * Checks how command-line arguments become an options value, and how a run is cut off after a set
 * number of frames. The parsing tests pass string arrays to Parse and compare the result or the
 * error text. The frame-limit test instead steps a headless engine host and touches process-wide
 * application state, so it sits in a class of its own that cleans up in Dispose.
 */
using Device.Controls;
using Device.Tests.World;
using Device.Visit;
using Engine;

namespace Device.Tests.Visit;

public class CommandLineOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = CommandLineOptions.Parse(
            ["--visit", "walk.json", "--width", "540", "--height", "960", "--screenshot", "a.png", "--quit-after-frames", "30", "--landscape", "--settings", "s.json"]);

        // Equality is by value here, so an option that Parse misreads, or sets without being
        // asked, fails the comparison.
        Assert.Equal(new CommandLineOptions
        {
            VisitScriptPath = "walk.json", Width = 540, Height = 960, ScreenshotPath = "a.png", QuitAfterFrames = 30,
            Landscape = true, SettingsPath = "s.json",
        }, options);
        Assert.Equal(new CommandLineOptions(), CommandLineOptions.Parse([]));
        Assert.True(CommandLineOptions.Parse(["-h"]).ShowHelp);
    }

    /// <summary>
    /// A row gives a fragment of the message. In the third row --landscape follows --visit: an
    /// option name does not count as a value, so the error matches the one for nothing at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fly" }, "Unknown option '--fly'")]
    [InlineData(new[] { "--visit" }, "--visit needs a value <file>")]
    [InlineData(new[] { "--visit", "--landscape" }, "--visit needs a value <file>")]
    [InlineData(new[] { "--width", "0" }, "--width must be a positive whole number, not '0'")]
    [InlineData(new[] { "--height", "12.5" }, "--height must be a positive whole number, not '12.5'")]
    [InlineData(new[] { "--quit-after-frames", "-3" }, "--quit-after-frames must be a positive whole number, not '-3'")]
    [InlineData(new[] { "--landscape", "--landscape" }, "--landscape is given twice")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --quit-after-frames")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string expected)
    {
        var error = Assert.Throws<CommandLineException>(() => CommandLineOptions.Parse(args));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Help_lists_every_option_and_every_key_binding()
    {
        var help = CommandLineOptions.HelpText();
        foreach (var option in new[] { "--help", "--visit <file>", "--width <pixels>", "--height <pixels>", "--screenshot <path>", "--quit-after-frames <N>", "--landscape", "--settings <file>" })
            Assert.Contains(option, help);
        // Reads the live binding table, so a binding added there must also reach the help text.
        foreach (var binding in PhoneKeyBindings.All)
            Assert.Contains(binding.Description, help);
        Assert.Contains("right button + drag", help);
        Assert.Contains("W  ", help);
    }
}

[Collection(nameof(EngineGlobalState))]
public sealed class FrameLimitTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose()
    {
        _host.Dispose();
        Application.ResetState();
    }

    [Fact]
    public void Quits_after_the_frames_with_a_screenshot_of_the_last_one()
    {
        var taken = new List<(string Path, int Frame)>();
        var path = Path.Combine(Path.GetTempPath(), $"limit-{Guid.NewGuid():N}", "last.png");
        FrameLimit.Create(3, path, new Screenshots((p) => taken.Add((p, Time.frameCount))));

        // With a limit of 3, three whole frames pass first; the screenshot and the quit both fall
        // in the fourth step, where frameCount is 4.
        _host.StepFrames(3);
        Assert.False(Application.isQuitting);
        Assert.Empty(taken);

        _host.StepFrame();
        Assert.True(Application.isQuitting);
        Assert.Equal([(path, 4)], taken);
        _host.StepFrames(3);
        Assert.Single(taken);
        // The fake writes nothing, so this delete succeeds only because FrameLimit itself created
        // the folder.
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    private sealed class Screenshots(Action<string> take) : IScreenshotTaker
    {
        public void TakeScreenshot(string path) => take(path);
    }
}
