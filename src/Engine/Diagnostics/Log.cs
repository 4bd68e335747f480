namespace Engine;

/// <summary>
/// The engine log. Any thread may write; every line goes to each registered sink.
/// Never give it a secret: sinks write what they receive.
/// </summary>
public static class Log
{
    // Copy-on-write so writers never lock against sink registration.
    private static Registration[] s_sinks = { new(new ConsoleLogSink(), LogLevel.Info) };
    private static readonly object s_sinkGate = new();
    private static volatile LogLevel s_minimumLevel = LogLevel.Info;

    /// <summary>Lines below this level are dropped before they reach any sink.</summary>
    public static LogLevel MinimumLevel
    {
        get => s_minimumLevel;
        set => s_minimumLevel = value;
    }

    public static IReadOnlyList<ILogSink> Sinks => Volatile.Read(ref s_sinks).Select(r => r.Sink).ToArray();

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception as an error, with its type, message and stack trace.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = string.IsNullOrEmpty(context) ? exception.ToString() : $"{context}: {exception}";
        Write(LogLevel.Error, text);
    }

    public static void Write(LogLevel level, string text)
    {
        if (level < s_minimumLevel)
            return;
        var entry = new LogEntry(DateTimeOffset.Now, level, text ?? string.Empty);
        foreach (var registration in Volatile.Read(ref s_sinks))
        {
            if (level < registration.MinimumLevel)
                continue;
            try
            {
                registration.Sink.Write(entry);
            }
            catch (Exception)
            {
                // A broken sink (full disk, closed console) must not take the caller down.
            }
        }
    }

    /// <summary>Adds a sink that receives lines at or above <paramref name="minimumLevel"/>; disposing the result removes it.</summary>
    public static IDisposable AddSink(ILogSink sink, LogLevel minimumLevel = LogLevel.Info)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_sinkGate)
            s_sinks = [.. s_sinks, new Registration(sink, minimumLevel)];
        return new SinkRegistration(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_sinkGate)
            s_sinks = s_sinks.Where(r => !ReferenceEquals(r.Sink, sink)).ToArray();
    }

    /// <summary>Replaces every sink (e.g. the program swaps the console for a file).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(sinks);
        lock (s_sinkGate)
            s_sinks = sinks.Select(s => new Registration(s, LogLevel.Info)).ToArray();
    }

    /// <summary>Starts capturing lines into a new <see cref="CaptureLogSink"/> until the scope is disposed.</summary>
    public static LogCapture Capture(LogLevel minimumLevel = LogLevel.Info) => new(minimumLevel);

    private sealed record Registration(ILogSink Sink, LogLevel MinimumLevel);

    private sealed class SinkRegistration(ILogSink sink) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
                RemoveSink(sink);
        }
    }
}
