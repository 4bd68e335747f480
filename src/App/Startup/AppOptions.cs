using System.Globalization;
using Device.Visit;

namespace App.Startup;

/// <summary>
/// The program's command line: the device side's options (<see cref="CommandLineOptions"/>: visit scripts, window
/// size, frame limit, landscape, settings file) plus the App's own <c>--frames</c>, which takes the
/// <c>--screenshot</c> after that many frames and leaves the window open unless <c>--quit-after-frames</c> is given.
/// </summary>
public sealed record AppOptions
{
    public const string FramesOption = "--frames";
    public const string ScreenshotOption = "--screenshot";
    public const string QuitAfterFramesOption = "--quit-after-frames";
    public const string LocationReportOption = "--location-report";
    public const string LocateRandomPosesOption = "--locate-random-poses";
    public const string WallReportOption = "--wall-report";
    public const string TargetFpsOption = "--target-fps";

    /// <summary>The window's frame-rate cap unless <see cref="TargetFpsOption"/> says otherwise.</summary>
    public const int DefaultTargetFps = 60;
    public const string DanmakuDemoOption = App.Screens.DanmakuDemo.Option;

    /// <summary>Frames before a screenshot that is not tied to a frame limit.</summary>
    public const int DefaultScreenshotFrame = 10;

    public required CommandLineOptions Device { get; init; }

    /// <summary>A screenshot the App takes itself, after <see cref="ScreenshotFrame"/> frames; null when the frame limit takes it.</summary>
    public string? EarlyScreenshotPath { get; init; }

    public int ScreenshotFrame { get; init; } = DefaultScreenshotFrame;

    /// <summary>File that gets one JSON line of location figures per localization result; null for none.</summary>
    public string? LocationReportPath { get; init; }

    /// <summary>
    /// After the module's first location (and the visit, if any), locate from this many seeded random standing poses of
    /// the street, log the share within 10 cm and 1°, and quit (<c>--locate-random-poses N</c>); null for none.
    /// </summary>
    public int? RandomPoses { get; init; }
    /// <summary>File that gets one JSON line per placed comment wall and per comment entering a row; null for no wall report.</summary>
    public string? WallReportPath { get; init; }

    /// <summary>Shows the scrolling comment layer's demo over the street at start (<c>--danmaku-demo</c>).</summary>
    public bool DanmakuDemo { get; init; }

    /// <summary>Frames per second the window is held to; 0 draws as fast as it can (for measuring).</summary>
    public int TargetFps { get; init; } = DefaultTargetFps;

    public bool ShowHelp => Device.ShowHelp;

    /// <summary>Parses <paramref name="args"/>; a command line that cannot be used throws <see cref="CommandLineException"/> naming the option.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var rest = new List<string>(args.Count);
        int? frames = null;
        string? screenshot = null;
        string? report = null;
        int? randomPoses = null;
        string? wallReport = null;
        int? targetFps = null;
        var danmakuDemo = false;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == DanmakuDemoOption)
            {
                if (danmakuDemo)
                    throw new CommandLineException($"{DanmakuDemoOption} is given twice.");
                danmakuDemo = true;
            }
            else if (args[i] == LocationReportOption)
            {
                if (report is not null)
                    throw new CommandLineException($"{LocationReportOption} is given twice.");
                report = Value(args, ref i);
            }
            else if (args[i] == LocateRandomPosesOption)
            {
                if (randomPoses is not null)
                    throw new CommandLineException($"{LocateRandomPosesOption} is given twice.");
                randomPoses = Positive(LocateRandomPosesOption, Value(args, ref i));
            }
            else if (args[i] == WallReportOption)
            {
                if (wallReport is not null)
                    throw new CommandLineException($"{WallReportOption} is given twice.");
                wallReport = Value(args, ref i);
            }
            else if (args[i] == TargetFpsOption)
            {
                if (targetFps is not null)
                    throw new CommandLineException($"{TargetFpsOption} is given twice.");
                var text = Value(args, ref i);
                targetFps = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps <= 1000
                    ? fps
                    : throw new CommandLineException($"{TargetFpsOption} must be a whole number from 0 (no cap) to 1000, not '{text}'.");
            }
            else if (args[i] == FramesOption)
            {
                if (frames is not null)
                    throw new CommandLineException($"{FramesOption} is given twice.");
                frames = Positive(FramesOption, Value(args, ref i));
            }
            else if (args[i] == ScreenshotOption && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                if (screenshot is not null)
                    throw new CommandLineException($"{ScreenshotOption} is given twice.");
                screenshot = args[++i];
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        var hasFrameLimit = rest.Contains(QuitAfterFramesOption);
        // With a frame limit and no --frames, the limit takes the picture after the last frame; otherwise the App does.
        var limitTakesScreenshot = screenshot is not null && hasFrameLimit && frames is null;
        if (limitTakesScreenshot)
            rest.AddRange([ScreenshotOption, screenshot!]);
        else if (args.Contains(ScreenshotOption) && screenshot is null)
            throw new CommandLineException($"{ScreenshotOption} needs a value <path>.");
        if (frames is not null && screenshot is null)
            throw new CommandLineException($"{FramesOption} says when to take the {ScreenshotOption}; give a {ScreenshotOption} <path> too.");

        return new AppOptions
        {
            Device = CommandLineOptions.Parse(rest),
            EarlyScreenshotPath = limitTakesScreenshot ? null : screenshot,
            ScreenshotFrame = frames ?? DefaultScreenshotFrame,
            LocationReportPath = report,
            RandomPoses = randomPoses,
            WallReportPath = wallReport,
            TargetFps = targetFps ?? DefaultTargetFps,
            DanmakuDemo = danmakuDemo,
        };
    }

    /// <summary>
    /// The device side's help (options and phone keys) with the App's own: <c>--frames</c>, what <c>--screenshot</c>
    /// does here, the program's keys and its exit codes.
    /// </summary>
    public static string HelpText()
    {
        var help = CommandLineOptions.HelpText().Replace(CommandLineOptions.ScreenshotDescription,
            $"save the window as PNG: after the last frame of {QuitAfterFramesOption}, else after {FramesOption} N frames (default {DefaultScreenshotFrame}), leaving the window open", StringComparison.Ordinal);
        var extra = $"  {(FramesOption + " <N>").PadRight((QuitAfterFramesOption + " <N>").Length)}  with {ScreenshotOption}: take it after N frames (default {DefaultScreenshotFrame} without {QuitAfterFramesOption})"
            + Environment.NewLine + $"  {(LocationReportOption + " <file>").PadRight((QuitAfterFramesOption + " <N>").Length)}  one JSON line of location figures per localization result"
            + Environment.NewLine + $"  {(LocateRandomPosesOption + " <N>").PadRight((QuitAfterFramesOption + " <N>").Length)}  after the first location (and the visit), locate from N seeded random street poses, log the figures, quit"
            + Environment.NewLine + $"  {(WallReportOption + " <file>").PadRight((QuitAfterFramesOption + " <N>").Length)}  one JSON line per placed comment wall and per comment entering a row (text, colour, own mark)"
            + Environment.NewLine + $"  {(TargetFpsOption + " <N>").PadRight((QuitAfterFramesOption + " <N>").Length)}  hold the window to N frames per second (default {DefaultTargetFps}; 0: as fast as it can, for measuring)"
            + Environment.NewLine + $"  {DanmakuDemoOption.PadRight((QuitAfterFramesOption + " <N>").Length)}  show the scrolling comment layer's demo over the street (visit action \"{App.Screens.DanmakuDemo.VisitAction}\" does the same)";
        var controls = help.IndexOf("\nPhone controls:", StringComparison.Ordinal);
        help = controls < 0
            ? help + Environment.NewLine + extra + Environment.NewLine
            : help[..controls].TrimEnd('\r', '\n') + Environment.NewLine + extra + Environment.NewLine + help[controls..];

        var text = new System.Text.StringBuilder(help.TrimEnd('\r', '\n')).AppendLine();
        text.AppendLine().AppendLine("Program keys:");
        var keyWidth = App.Input.WindowKeys.Help.Max(k => k.Input.Length);
        foreach (var (input, description) in App.Input.WindowKeys.Help)
            text.Append("  ").Append(input.PadRight(keyWidth)).Append("  ").AppendLine(description);
        text.AppendLine().AppendLine("Exit codes:");
        foreach (var (code, meaning) in ExitCodes.All)
            text.Append("  ").Append(code.ToString(CultureInfo.InvariantCulture).PadLeft(2)).Append("  ").AppendLine(meaning);
        text.AppendLine().Append(CultureInfo.InvariantCulture, $"Log file: {App.Hosting.AppLogFile.DefaultFolder()}/{App.Hosting.AppLogFile.FileName}").AppendLine();
        return text.ToString();
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{args[i]} needs a value <N>.");
        return args[++i];
    }

    private static int Positive(string name, string text)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new CommandLineException($"{name} must be a positive whole number, not '{text}'.");
}
