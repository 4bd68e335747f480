/*
 * Turns the program's argument list into an immutable options record, and prints the help for it.
 * Parse walks the arguments once, checks each name against the Options table, reads a value where
 * the option takes one, and builds a new record with that one property changed. Bad input ends in
 * a CommandLineException whose message can be shown to the user. Options left out stay null or
 * false, so a caller can tell "not given" from a given value. SettingOverrides then exposes the
 * two handset options as setting keys, and HelpText is laid out from the same table that Parse
 * checks.
 */
using System.Globalization;
using System.Text;
using Device.Controls;

namespace Device.Visit;

/// <summary>A command line that cannot be used; the message says which option and why.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The desktop program's command line (<see cref="Parse"/>, <see cref="HelpText"/>).</summary>
public sealed record CommandLineOptions
{
    public const string ProgramName = "commentwall";

    /// <summary>What the device side's --screenshot does; the program that adds its own screenshot timing describes it anew.</summary>
    public const string ScreenshotDescription = "save the window as PNG after the frames of --quit-after-frames (needs it)";

    /// <summary>
    /// Parse accepts only names listed here, and HelpText prints the rows in this order. A null
    /// Value marks a flag; otherwise it is the placeholder shown in the help and in the "needs a
    /// value" error. A new option needs a row here and an arm in Parse's switch: without the row it
    /// is refused as unknown before the switch is reached, and without the arm it falls to the
    /// throwing default.
    /// </summary>
    private static readonly (string Name, string? Value, string Description)[] Options =
    [
        ("--help", null, "show this help and exit"),
        ("--visit", "<file>", "run a visit script (JSON steps: walk, look, upright, tilt, wait, waitFor, tap, click, drag, type, press, screenshot, quit)"),
        ("--width", "<pixels>", "window width"),
        ("--height", "<pixels>", "window height"),
        ("--screenshot", "<path>", ScreenshotDescription),
        ("--quit-after-frames", "<N>", "quit after N frames"),
        ("--landscape", null, "start with the phone turned to landscape"),
        ("--settings", "<file>", "read deployment settings from this file"),
        ("--phone-model", "<model>", "the handset's model (setting DeviceModel), e.g. \"HUAWEI P40\" (vendor AR engine) or \"Pixel 7\" (ARCore)"),
        ("--ar-backend", "<choice>", "the AR back-end stored on the handset (setting ArBackend): keep, choose (from the model), ARCore or HUAWEI"),
    ];

    public bool ShowHelp { get; init; }
    public string? VisitScriptPath { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? QuitAfterFrames { get; init; }
    public bool Landscape { get; init; }
    public string? SettingsPath { get; init; }
    public string? PhoneModel { get; init; }
    public string? ArBackend { get; init; }

    /// <summary>The settings the command line gives (key, value), to be read over the other sources.</summary>
    public IReadOnlyDictionary<string, string> SettingOverrides
    {
        // An option that was not given adds no key, so it cannot mask a value from another source.
        // The dictionary is built anew on each read, and its keys ignore case.
        get
        {
            var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (PhoneModel is not null)
                values[Phone.PhoneSettings.DeviceModelKey] = PhoneModel;
            if (ArBackend is not null)
                values[Phone.PhoneSettings.ArBackendKey] = ArBackend;
            return values;
        }
    }

    /// <summary>
    /// Reading does not stop at --help: a later bad argument still throws, so "--help --bogus" is
    /// an error and not a help request.
    /// </summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new CommandLineOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // The short form is rewritten before the checks, so "-h --help" counts as the same
            // option given twice.
            if (arg == "-h")
                arg = "--help";
            if (!Options.Any(o => o.Name == arg))
                throw new CommandLineException($"Unknown option '{arg}'. Run {ProgramName} --help for the options.");
            if (!seen.Add(arg))
                throw new CommandLineException($"{arg} is given twice.");
            // Takes the next argument and moves the loop index past it, so it must be called at
            // most once per option. Text starting with "--" counts as the next option: "--visit
            // --landscape" reports a missing value instead of reading a file named "--landscape".
            // A single dash is let through, so "--width -5" reaches the number check.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{arg} needs a value {Options.First(o => o.Name == arg).Value}.");
                return args[++i];
            }
            int Positive()
            {
                var text = Value();
                // NumberStyles.None allows digits only, so "+5", " 5", "1,000" and "5.0" are
                // refused, as are zero and numbers too large for an int.
                return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                    ? n
                    : throw new CommandLineException($"{arg} must be a positive whole number, not '{text}'.");
            }
            options = arg switch
            {
                "--help" => options with { ShowHelp = true },
                "--visit" => options with { VisitScriptPath = Value() },
                "--width" => options with { Width = Positive() },
                "--height" => options with { Height = Positive() },
                "--screenshot" => options with { ScreenshotPath = Value() },
                "--quit-after-frames" => options with { QuitAfterFrames = Positive() },
                "--landscape" => options with { Landscape = true },
                "--settings" => options with { SettingsPath = Value() },
                "--phone-model" => options with { PhoneModel = Value() },
                "--ar-backend" => options with { ArBackend = Choice(Value()) },
                _ => throw new CommandLineException($"Unknown option '{arg}'."),
            };
        }
        // Checked after the loop because the two options may come in either order.
        if (options.ScreenshotPath is not null && options.QuitAfterFrames is null)
            throw new CommandLineException("--screenshot needs --quit-after-frames: the picture is taken after the last frame.");
        return options;
    }

    /// <summary>
    /// Case is ignored on input, but the declared spelling is returned, so "arcore" is stored as
    /// "ARCore". Enum.TryParse also accepts numbers, hence the int test: "0" is refused even where
    /// it matches a declared value.
    /// </summary>
    private static string Choice(string text) =>
        Enum.TryParse<Phone.ArBackendChoice>(text, ignoreCase: true, out var value) && Enum.IsDefined(value) && !int.TryParse(text, out _)
            ? value.ToString()
            : throw new CommandLineException($"--ar-backend must be keep, choose, ARCore or HUAWEI, not '{text}'.");

    /// <summary>Every option and the phone's key bindings.</summary>
    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine($"Usage: {ProgramName} [options]").AppendLine().AppendLine("Options:");
        // The width of the widest left column, counting one space before a placeholder:
        // "--quit-after-frames <N>" gives 19 + 1 + 3 = 23. Each row is padded to it so that the
        // descriptions line up.
        var width = Options.Max(o => o.Name.Length + (o.Value is null ? 0 : o.Value.Length + 1));
        foreach (var (name, value, description) in Options)
            text.Append("  ").Append((value is null ? name : $"{name} {value}").PadRight(width)).Append("  ").AppendLine(description);
        text.AppendLine().AppendLine("Phone controls:").Append(PhoneKeyBindings.Describe());
        return text.ToString();
    }
}
