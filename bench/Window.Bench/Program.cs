/*
 * Measures frame rates by running the App as a child process on a generated script and reading the
 * figures back from its console output. Main reads the options, has Visit write the JSON steps
 * into a fresh temporary folder, and passes the script to RunApp, which returns the exit code with
 * the captured text. The regex at the end picks the figures out of that text. The steps in Visit,
 * the expected count of three and the indices used in Main depend on each other, so they must
 * change together. The temporary folder is deleted however the run ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Window.Bench;

/// <summary>
/// The window's frame rate with 1,000 3D comments on screen against the empty street, in one run of the App:
/// the street view opened alone, measured; then the comment load placed in front of the phone, measured again.
/// The App draws uncapped (--target-fps 0) on its own data folders, without the embedded services (nothing here
/// talks to them), under a virtual X server when no display is set. Prints both figures and their ratio.
/// Usage: dotnet run -c Release --project bench/Window.Bench -- [--seconds 10] [--warmup 3] [--shots FOLDER]
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        // The numbers are read before the temporary folder exists, so a bad value throws without
        // leaving a folder behind.
        var seconds = Number(args, "--seconds", 10);
        var warmup = Number(args, "--warmup", 3);
        var shots = Option(args, "--shots");
        var root = Directory.CreateTempSubdirectory("commentwall-window-bench-").FullName;
        try
        {
            // Made absolute here because the App runs with the temporary folder as its working
            // directory; a relative --shots is thus resolved against the folder the bench was
            // started from.
            shots = Path.GetFullPath(shots ?? Path.Combine(root, "shots"));
            var script = Path.Combine(root, "visit.json");
            File.WriteAllText(script, Visit(seconds, warmup, shots));
            // The script waits for seconds + warmup twice; the other 120 s leave room for
            // start-up, placing the load and shutdown. With the defaults the bound is 2 * (10 + 3)
            // + 120 = 146 s.
            var (exitCode, output) = RunApp(root, script, TimeSpan.FromSeconds(2 * (seconds + warmup) + 120));
            var figures = FrameRateLine().Matches(output).Select(m => m).ToList();
            // Visit asks for frame-rate four times but three figures are expected: the first
            // request only starts a span, and each later one reports the span since the request
            // before it. Figure 0 is the empty street, figure 2 the loaded one. Another count
            // would make these indices point at the wrong spans, so it fails the run.
            if (exitCode != 0 || figures.Count != 3)
            {
                Console.Error.WriteLine($"The App ended with code {exitCode} and {figures.Count} of 3 frame-rate figures. Its output:\n{output}");
                return 1;
            }
            // The second figure spans the placing of the load: only the first and the third are measures.
            var empty = double.Parse(figures[0].Groups["fps"].Value, CultureInfo.InvariantCulture);
            var loaded = double.Parse(figures[2].Groups["fps"].Value, CultureInfo.InvariantCulture);
            Console.WriteLine($"Window frame rate, uncapped, {figures[0].Groups["window"].Value} window, {seconds} s each:");
            Console.WriteLine($"  empty street            {empty,8:0.0} fps");
            Console.WriteLine($"  1,000 3D comments       {loaded,8:0.0} fps  ({figures[2].Groups["shown"].Value} of them on screen at the end)");
            Console.WriteLine($"  ratio loaded / empty    {loaded / empty,8:0.00}");
            if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
                Console.WriteLine("  (under xvfb: software OpenGL, so both figures are far below a phone's or a desktop GPU's; the ratio is the figure to compare)");
            Console.WriteLine($"  screenshots: {shots}");
            return 0;
        }
        finally
        {
            // RunApp returns only once the child has exited or been killed, so the App is no
            // longer writing here. The failure return above passes through here too.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The invariant culture keeps a fraction valid JSON: 2.5 is written as 2.5 even where the
    /// system locale would give 2,5. With the $$ prefix, single braces are literal JSON and only
    /// double braces insert a value.
    /// </summary>
    private static string Visit(double seconds, double warmup, string shots) => string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "name": "window-frame-rate",
          "start": { "x": 0, "y": 40, "z": 1.5, "heading": 0 },
          "steps": [
            { "action": "wait", "seconds": 0.5 },
            { "action": "open-street" },
            { "action": "wait", "seconds": {{warmup}} },
            { "action": "frame-rate" },
            { "action": "wait", "seconds": {{seconds}} },
            { "action": "frame-rate" },
            { "action": "screenshot", "path": "{{Path.Combine(shots, "empty-street.png")}}" },
            { "action": "comment-load" },
            { "action": "wait", "seconds": {{warmup}} },
            { "action": "frame-rate" },
            { "action": "wait", "seconds": {{seconds}} },
            { "action": "frame-rate" },
            { "action": "screenshot", "path": "{{Path.Combine(shots, "comments-1000.png")}}" },
            { "action": "quit" }
          ]
        }
        """);

    /// <summary>
    /// Runs the App to its end or to the bound and returns its exit code with stdout and stderr
    /// merged in order of arrival. A run that is stopped returns -1, which Main treats as a
    /// failure.
    /// </summary>
    private static (int ExitCode, string Output) RunApp(string root, string script, TimeSpan bound)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "commentwall");
        // An empty DISPLAY counts as unset.
        var underXvfb = Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 };
        var start = new ProcessStartInfo(underXvfb ? "xvfb-run" : app)
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            // xvfb-run takes its own options first and then the command, so the App's path must
            // come last here; the arguments added below then reach the App. -a picks a free
            // display number, which lets runs overlap.
            foreach (var argument in (string[])["-a", "-s", "-screen 0 1280x1024x24", app])
                start.ArgumentList.Add(argument);
        }
        foreach (var argument in (string[])["--visit", script, "--target-fps", "0"])
            start.ArgumentList.Add(argument);
        // Settings, data, state and pictures all point inside root, so they are deleted with it
        // and the user's own folders are not named. The variables are set for the child only. The
        // App's log, for one, follows XDG_STATE_HOME.
        var settings = Path.Combine(root, "empty-deployment.json");
        File.WriteAllText(settings, "{}");
        start.Environment["COMMENTWALL_SETTINGS"] = settings;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
        start.Environment["XDG_PICTURES_DIR"] = Path.Combine(root, "pictures");
        start.Environment["COMMENTWALL_EMBEDDEDSERVICES"] = "false";

        // Both handlers run on background threads and append to this one builder, hence the lock
        // around each use. Null data marks the end of a stream and is not text.
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(bound))
        {
            // Under xvfb-run the App and the X server are descendants of the started process;
            // killing only the parent could leave them running.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output)
                return (-1, output + $"\n(stopped after {bound.TotalSeconds} s)");
        }
        // The timed wait can return before the redirected output has been fully handled. This call
        // without a bound also waits for both streams to end; without it the last frame-rate line
        // could be missing and a good run would count two figures.
        process.WaitForExit();
        lock (output)
            return (process.ExitCode, output.ToString());
    }

    /// <summary>
    /// Returns the argument after the first occurrence of the name, taken as it stands. A name in
    /// last place has no value and gives null, the same as an absent one.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// The fallback is used only when Option finds no value. Text that is no number, zero or a
    /// negative number throws instead of quietly measuring for the default time.
    /// </summary>
    private static double Number(string[] args, string name, double fallback) =>
        Option(args, name) is { } text
            ? double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0
                ? value
                : throw new ArgumentException($"{name} must be a positive number of seconds, not '{text}'.")
            : fallback;

    /// <summary>
    /// Must match the App's wording exactly, including the × sign, which is not the letter x. For
    /// example "Frame rate: 812.5 fps (8125 frames in 10.0 s, window 540 × 960, 1000 load comments
    /// on screen)" gives fps 812.5, window "540 × 960" and shown 1000. If the wording drifts
    /// nothing matches, and Main reports 0 of 3 figures.
    /// </summary>
    [GeneratedRegex(@"Frame rate: (?<fps>[0-9.]+) fps \(\d+ frames in [0-9.]+ s, window (?<window>\d+ × \d+), (?<shown>\d+) load comments on screen\)")]
    private static partial Regex FrameRateLine();
}
