using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>The built App (the commentwall executable next to the tests) run as its own process in a folder of its own.</summary>
public sealed class AppProcess
{
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "commentwall");

    public required int ExitCode { get; init; }

    /// <summary>Standard output and error, interleaved as they came.</summary>
    public required string Output { get; init; }

    /// <summary>
    /// The environment of a first start on a fresh machine: data, state and pictures folders under
    /// <paramref name="root"/>, an empty deployment file (the documented defaults; a named file must exist), and the
    /// embedded server on <paramref name="port"/>, a port of the test's own. The cache is the test run's
    /// (<see cref="TestCacheFolder"/>), so the localization map is built once per run rather than by every App started.
    /// </summary>
    public static Dictionary<string, string> FreshEnvironment(string root, int port)
    {
        Directory.CreateDirectory(root);
        var settings = Path.Combine(root, "empty-deployment.json");
        File.WriteAllText(settings, "{}");
        return new()
        {
            ["XDG_DATA_HOME"] = Path.Combine(root, "data"),
            ["XDG_CACHE_HOME"] = TestCacheFolder.Path,
            ["XDG_STATE_HOME"] = Path.Combine(root, "state"),
            ["XDG_PICTURES_DIR"] = Path.Combine(root, "pictures"),
            ["COMMENTWALL_SETTINGS"] = settings,
            ["COMMENTWALL_SERVERURLS"] = $"http://127.0.0.1:{port}",
        };
    }

    /// <summary>The permission preset that answers every question of the host's permission library with a grant.</summary>
    public const string AllPermissionsGranted = "camera:grant,location:grant,storage:grant";

    /// <summary><paramref name="environment"/> with every permission granted up front, so no question covers the street.</summary>
    public static Dictionary<string, string> WithPermissionsGranted(Dictionary<string, string> environment)
    {
        environment["COMMENTWALL_PERMISSIONS"] = AllPermissionsGranted;
        return environment;
    }

    /// <summary>Where the App writes its log file under the environment of <see cref="FreshEnvironment"/>.</summary>
    public static string LogFileUnder(string root) => Path.Combine(root, "state", "commentwall", "commentwall.log");

    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Runs the App with <paramref name="arguments"/> in <paramref name="workingFolder"/>, the environment changed by <paramref name="environment"/>.</summary>
    public static AppProcess Run(IEnumerable<string> arguments, string workingFolder, IReadOnlyDictionary<string, string> environment, TimeSpan bound)
    {
        Assert.True(File.Exists(ExecutablePath), $"The App is not built next to the tests: {ExecutablePath}");
        var start = new ProcessStartInfo(ExecutablePath)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(bound))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output)
                Assert.Fail($"The App did not exit within {bound.TotalMinutes} minutes. Its output:\n{output}");
        }
        process.WaitForExit(); // drains the redirected streams
        lock (output)
            return new AppProcess { ExitCode = process.ExitCode, Output = output.ToString() };
    }
}
