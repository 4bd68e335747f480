namespace Engine;

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(DateTimeOffset Time, LogLevel Level, string Text)
{
    /// <summary>The line as text sinks write it: time, level, text.</summary>
    public string Format() => $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(Level)}] {Text}";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };
}
