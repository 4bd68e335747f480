namespace Engine;

/// <summary>Keeps every line in memory, so tests can look at what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate)
            _entries.Add(entry);
    }

    /// <summary>A snapshot of the captured entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return _entries.ToArray();
        }
    }

    /// <summary>The text of the captured lines, oldest first.</summary>
    public IReadOnlyList<string> Lines => Entries.Select(e => e.Text).ToArray();

    /// <summary>All captured text in one string, for "does the log mention X" checks.</summary>
    public string AllText => string.Join('\n', Lines);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => (level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }
}
