namespace Engine;

/// <summary>Receives log lines. Implementations must be thread-safe: any thread may log.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
