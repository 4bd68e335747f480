/*
 * Writes log entries as level, category and message through one StreamWriter that the loggers of
 * all categories share. A lock keeps entries from concurrent server threads whole. Output is
 * buffered, so the file is complete only after Dispose, and a reader must wait for that.
 */
using Microsoft.Extensions.Logging;

namespace Server.Bench.Fuzz;

/// <summary>Every log entry of the server under test as text in one file, exceptions with their traces.</summary>
public sealed class FileLog(string path) : ILoggerProvider
{
    /// <summary>
    /// append: false empties a file left at the same path by an earlier run.
    /// </summary>
    private readonly StreamWriter _writer = new(path, append: false) { AutoFlush = false };
    private readonly Lock _gate = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }

    private void Write(string line)
    {
        lock (_gate) _writer.WriteLine(line);
    }

    private sealed class Logger(FileLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Write($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : "\n" + exception)}");
    }
}
