namespace Engine;

/// <summary>Writes info lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        var line = entry.Format();
        lock (_gate)
        {
            if (entry.Level >= LogLevel.Warning)
                Console.Error.WriteLine(line);
            else
                Console.Out.WriteLine(line);
        }
    }
}
