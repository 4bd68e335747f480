namespace Engine;

/// <summary>Severity of a log line; sinks receive lines at or above <see cref="Log.MinimumLevel"/>.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
