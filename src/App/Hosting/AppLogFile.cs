using Engine;

namespace App.Hosting;

/// <summary>
/// The program's log file, next to the console: <c>$XDG_STATE_HOME/commentwall/commentwall.log</c> (default
/// <c>~/.local/state/commentwall</c>). It gets every log line and, unlike the console, the full report of a fault
/// that stopped the program. A file grown past <see cref="RotateBytes"/> is kept once as <c>.1</c>. When the file
/// cannot be opened the program runs with the console alone.
/// </summary>
public sealed class AppLogFile : IDisposable
{
    public const string FileName = "commentwall.log";
    public const long RotateBytes = 4 * 1024 * 1024;

    private readonly FileLogSink _sink;
    private readonly IDisposable _registration;

    private AppLogFile(FileLogSink sink)
    {
        _sink = sink;
        _registration = Log.AddSink(sink);
    }

    public string Path => _sink.Path;

    /// <summary>The folder the log file goes to, from the environment as the XDG base directories define it.</summary>
    public static string DefaultFolder()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        var root = !string.IsNullOrEmpty(state) && System.IO.Path.IsPathRooted(state)
            ? state
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return System.IO.Path.Combine(root, Deployment.ProductFolders.ProductFolderName);
    }

    /// <summary>Opens (creating) the log file in <paramref name="folder"/>; null when that is not possible.</summary>
    public static AppLogFile? TryOpen(string? folder = null)
    {
        var path = System.IO.Path.Combine(folder ?? DefaultFolder(), FileName);
        try
        {
            var file = new FileInfo(path);
            if (file.Exists && file.Length > RotateBytes)
                File.Move(path, path + ".1", overwrite: true);
            return new AppLogFile(new FileLogSink(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes <paramref name="exception"/> with its stack trace to the file only.</summary>
    public void WriteFault(Exception exception, string summary) =>
        _sink.Write(new LogEntry(DateTimeOffset.Now, LogLevel.Error, $"{summary}{Environment.NewLine}{exception}"));

    public void Dispose()
    {
        _registration.Dispose();
        _sink.Dispose();
    }
}
