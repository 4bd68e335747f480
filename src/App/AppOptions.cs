/*
 * Turns the command line into an immutable options record. Parse walks the arguments once and
 * replaces the record with a changed copy for each option, so a repeated option keeps its last
 * value. Value fetches an option's argument and moves the index on, and Positive checks the
 * numbers. FrameCountdown later compares the frame settings with its own count after each drawn
 * frame.
 */
using System.Globalization;

namespace App;

/// <summary>The command line: window size, an optional screenshot after some frames, an optional frame limit.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// The defaults are typed out here as text, so a change to a property's default below must be
    /// repeated here.
    /// </summary>
    public const string Usage = """
        commentwall — the Hevin street guide with the AR comment wall

        Options:
          --width <px>               window width (default 540)
          --height <px>              window height (default 960)
          --screenshot <path>        write the window's frame as PNG once --frames frames have run
          --frames <n>               frames before the screenshot (default 10)
          --quit-after-frames <n>    quit after n frames
          --help                     show this text
        """;

    public int Width { get; init; } = Engine.Screen.DefaultWidth;
    public int Height { get; init; } = Engine.Screen.DefaultHeight;
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Frames are counted from 1 and the screenshot is taken when the count equals this number,
    /// which is why zero is refused.
    /// </summary>
    public int ScreenshotFrame { get; init; } = 10;
    /// <summary>
    /// Null means no limit. The screenshot is handled before the quit check, so equal frame numbers
    /// still save the picture.
    /// </summary>
    public int? QuitAfterFrames { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>Parses <paramref name="args"/>; a bad command line throws <see cref="FormatException"/> naming the option.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Kept before Value moves the index, so errors name the option and not its value.
            var name = args[i];
            options = name switch
            {
                "--help" or "-h" => options with { ShowHelp = true },
                "--width" => options with { Width = Positive(name, Value(args, ref i)) },
                "--height" => options with { Height = Positive(name, Value(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = Value(args, ref i) },
                "--frames" => options with { ScreenshotFrame = Positive(name, Value(args, ref i)) },
                "--quit-after-frames" => options with { QuitAfterFrames = Positive(name, Value(args, ref i)) },
                _ => throw new FormatException($"Unknown option '{name}'."),
            };
        }
        return options;
    }

    /// <summary>
    /// Advances the caller's index onto the value, and the loop's own i++ then steps past it. For
    /// "--width 800" at index 0 it returns "800" with i = 1, and the loop goes on at 2.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new FormatException($"Option '{args[i]}' needs a value.");
        return args[++i];
    }

    private static int Positive(string name, string text)
    {
        // NumberStyles.None accepts digits only, so "+5", "-5", " 5" and "1,000" fail, as does a
        // number too large for int. "0" parses and is caught by the second test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
            throw new FormatException($"Option '{name}' needs a positive whole number, not '{text}'.");
        return value;
    }
}
