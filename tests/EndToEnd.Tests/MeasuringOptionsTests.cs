/*
 * Calls the App's command-line parser directly, without opening a window, and checks both the
 * parsed values and the messages of refused input.
 */
using App.Startup;
using Device.Visit;

namespace EndToEnd.Tests;

/// <summary>The App's options for looking at the comment wall from outside: the wall report and the frame-rate cap.</summary>
public sealed class MeasuringOptionsTests
{
    [Fact]
    public void The_wall_report_names_a_file_given_once()
    {
        // Null means that no report was asked for. The next parse mixes in a visit script to show
        // that the two options do not swallow each other's values.
        Assert.Null(AppOptions.Parse([]).WallReportPath);
        var options = AppOptions.Parse(["--wall-report", "wall.jsonl", "--visit", "v.json"]);
        Assert.Equal(("wall.jsonl", "v.json"), (options.WallReportPath, options.Device.VisitScriptPath));
        Assert.Contains("given twice", Assert.Throws<CommandLineException>(() => AppOptions.Parse(["--wall-report", "a", "--wall-report", "b"])).Message);
        Assert.Contains("needs a value", Assert.Throws<CommandLineException>(() => AppOptions.Parse(["--wall-report"])).Message);
        Assert.Contains("--wall-report <file>", AppOptions.HelpText());
    }

    /// <summary>
    /// Both ends of the range are accepted: 0 and 1000 come back unchanged, and an empty command
    /// line gives 60.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 60)]
    [InlineData(new[] { "--target-fps", "0" }, 0)]
    [InlineData(new[] { "--target-fps", "30" }, 30)]
    [InlineData(new[] { "--target-fps", "1000" }, 1000)]
    public void The_frame_rate_cap_is_60_unless_given(string[] args, int fps) =>
        Assert.Equal(fps, AppOptions.Parse(args).TargetFps);

    /// <summary>
    /// -1 and 1001 lie just outside the range, while "fast" and "2.5" are not whole numbers; the
    /// one message covers them all and quotes the value as typed.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("1001")]
    [InlineData("fast")]
    [InlineData("2.5")]
    public void A_frame_rate_cap_that_is_not_a_whole_number_from_0_to_1000_is_refused(string value)
    {
        var error = Assert.Throws<CommandLineException>(() => AppOptions.Parse(["--target-fps", value]));
        Assert.Equal($"--target-fps must be a whole number from 0 (no cap) to 1000, not '{value}'.", error.Message);
    }
}
