/*
 * Gathers the log lines of all categories in one queue, so a test can search what a server logged.
 * Each logger made by CreateLogger writes to the provider's queue, which is concurrent because
 * server threads log in parallel.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace SiteServer.Tests.Support;

/// <summary>A logger provider that keeps every formatted line (with exception text) in memory.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// A copy taken at the moment of the call; lines logged later do not appear in it.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines.ToArray();

    public string AllText => string.Join("\n", _lines);

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose() { }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
