/*
 * Starts the App once for each row of Faults and checks how it ends. Arrange turns the row's name
 * into a broken file, folder, variable or argument, so it has to run after the fresh environment
 * is made and before the App starts. The test then compares the exit code, the last console line
 * and the log file with what the row expects. xUnit makes a new instance for each row, so no row
 * sees the temporary root of another.
 */
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// Start-up faults a user can cause, each met by the real App: one line on the console naming the file or setting
/// and what is wrong, a documented exit code, no stack trace on the console; the trace is in the log file.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class StartupFaultTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("commentwall-e2e-fault-").FullName;

    public void Dispose()
    {
        // The read-only case leaves a folder without write permission, and entries cannot be
        // removed from such a folder, so the permissions have to come back before the recursive
        // delete.
        foreach (var folder in Directory.GetDirectories(_root, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Two levels below the root, so a plain file at "data" keeps this folder from being created.
    /// </summary>
    private string DataFolder => Path.Combine(_root, "data", "commentwall");

    public static TheoryData<string, int, string> Faults()
    {
        // Each row is the fault's name, the exit code and the start of the last console line. The
        // rows are static and exist before any test has its root, hence the {data} and {root}
        // placeholders.
        var faults = new TheoryData<string, int, string>
        {
            { "credentials file is a folder", 4, "The credentials file {data}/credentials.json cannot be written or read" },
            { "data folder is a file", 4, "The credentials file {data}/credentials.json cannot be written or read" },
            { "comments.db is not a database", 3, "The comment database {data}/comments.db is damaged or not a SQLite database (SQLite error 26: file is not a database)." },
            { "PostgreSQL unreachable", 3, "The comment database of ContentDatabase (COMMENTWALL_CONTENTDATABASE: Host=127.0.0.1;Port=1;Database=walls) cannot be used: Failed to connect to 127.0.0.1:1: connection refused." },
            { "--settings names no file", 2, "--settings {root}/missing.json: no such settings file." },
            { "--settings is malformed", 2, "The settings file {root}/broken.json is not valid JSON" },
            { "--settings names a folder", 2, "--settings {root}/settings-folder: this is a folder, not a settings file." },
            { "DataFolder under a file", 4, "The credentials file {root}/a-file/comments/credentials.json cannot be written or read" },
            { "ContentDatabase is not a connection string", 2, "ContentDatabase (COMMENTWALL_CONTENTDATABASE) is not a usable connection string: Couldn't set port" },
            { "no display", 5, "No display to open the window on (DISPLAY is not set)" },
        };
        // Permissions do not stop root; the folder-and-file cases above cover the same paths for root.
        if (!IsRoot())
            faults.Add("data folder is read-only", 4, "The credentials file {data}/credentials.json cannot be written or read");
        return faults;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_start_up_fault_ends_with_one_line_and_its_exit_code(string fault, int exitCode, string message)
    {
        var environment = AppProcess.FreshEnvironment(_root, AppProcess.FreePort());
        var arguments = new List<string> { "--quit-after-frames", "1" };
        Arrange(fault, environment, arguments);

        var run = AppProcess.Run(arguments, _root, environment, TimeSpan.FromMinutes(2));

        var expected = message.Replace("{data}", DataFolder).Replace("{root}", _root);
        // Trimming also strips the indentation of stack frames, which is why the check below looks
        // for "at " at the start of a line. Dropping blank lines makes the last element the last
        // line with text.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(run.ExitCode == exitCode, $"{fault}: exit code {run.ExitCode}; output:\n{run.Output}");
        // Only the start is compared, so details may follow, such as the parser's words after "is
        // not valid JSON".
        Assert.True(lines.Length > 0 && lines[^1].StartsWith(expected, StringComparison.Ordinal), $"{fault}: the last line is not\n{expected}\noutput:\n{run.Output}");
        Assert.DoesNotContain(lines, l => l.StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));
        // Two of the faults put this password into the connection string; the other rows pass here
        // trivially.
        Assert.DoesNotContain("secret-password", run.Output);
        var log = File.ReadAllText(AppProcess.LogFileUnder(_root));
        Assert.Contains(lines[^1], log);
        // The log is searched untrimmed, so a stack frame still has its three leading spaces.
        Assert.Contains("   at ", log);
    }

    private void Arrange(string fault, Dictionary<string, string> environment, List<string> arguments)
    {
        // The names have to match those in Faults exactly; one without a case throws instead of
        // testing a healthy start.
        switch (fault)
        {
            case "credentials file is a folder":
                Directory.CreateDirectory(Path.Combine(DataFolder, "credentials.json"));
                break;
            case "data folder is a file":
                File.WriteAllText(Path.Combine(_root, "data"), "not a folder");
                break;
            case "data folder is read-only":
                Directory.CreateDirectory(DataFolder);
                // Without the write bit the folder can still be entered and listed, but no file
                // can be created in it.
                File.SetUnixFileMode(DataFolder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case "comments.db is not a database":
                Directory.CreateDirectory(DataFolder);
                // Long enough to cover SQLite's 100-byte header, with none of its magic text,
                // which gives error 26.
                File.WriteAllText(Path.Combine(DataFolder, "comments.db"), new string('x', 4096));
                break;
            case "PostgreSQL unreachable":
                // The expected message shows the host, port and database but neither user nor
                // password. Timeout=3 limits the connection attempt to three seconds.
                environment["COMMENTWALL_CONTENTDATABASE"] = "Host=127.0.0.1;Port=1;Database=walls;Username=walls;Password=secret-password;Timeout=3";
                break;
            case "--settings names no file":
                arguments.AddRange(["--settings", Path.Combine(_root, "missing.json")]);
                break;
            case "--settings is malformed":
                // The text ends after the colon, so the property has no value.
                File.WriteAllText(Path.Combine(_root, "broken.json"), """{ "EnableSignature": """);
                arguments.AddRange(["--settings", Path.Combine(_root, "broken.json")]);
                break;
            case "--settings names a folder":
                Directory.CreateDirectory(Path.Combine(_root, "settings-folder"));
                arguments.AddRange(["--settings", Path.Combine(_root, "settings-folder")]);
                break;
            case "DataFolder under a file":
                File.WriteAllText(Path.Combine(_root, "a-file"), "not a folder");
                // Replaces the default data folder, so the expected path starts at {root}/a-file
                // and not at {data}.
                environment["COMMENTWALL_DATAFOLDER"] = Path.Combine(_root, "a-file", "comments");
                break;
            case "ContentDatabase is not a connection string":
                environment["COMMENTWALL_CONTENTDATABASE"] = "Host=127.0.0.1;Port=not-a-port;Password=secret-password";
                break;
            case "no display":
                // Empty has to count as unset, as the expected message says. The Wayland variable
                // is emptied too, so that no other display is on offer.
                environment["DISPLAY"] = string.Empty;
                environment["WAYLAND_DISPLAY"] = string.Empty;
                break;
            default:
                throw new ArgumentException($"No such fault: {fault}", nameof(fault));
        }
    }

    private static bool IsRoot() => GetEffectiveUserId() == 0;

    /// <summary>
    /// The effective user decides on file access, so this is the id that tells whether a read-only
    /// folder would stop the test.
    /// </summary>
    [LibraryImport("libc.so.6", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();
}
