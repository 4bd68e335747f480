namespace Engine;

/// <summary>A capture sink registered for the lifetime of this scope (tests: <c>using var log = Log.Capture();</c>).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _registration;

    internal LogCapture(LogLevel minimumLevel)
    {
        Sink = new CaptureLogSink();
        _registration = Log.AddSink(Sink, minimumLevel);
    }

    public CaptureLogSink Sink { get; }

    public IReadOnlyList<LogEntry> Entries => Sink.Entries;

    public IReadOnlyList<string> Lines => Sink.Lines;

    public string AllText => Sink.AllText;

    public bool Contains(string fragment, LogLevel? level = null) => Sink.Contains(fragment, level);

    public void Dispose() => _registration.Dispose();
}
