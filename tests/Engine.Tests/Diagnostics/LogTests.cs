/*
 * Exercises the static Log through temporary sinks: levels, filtering, exceptions, disposal,
 * concurrent writers and file output. Log is shared by the whole process, so a capture can also
 * pick up lines written by other tests. Each test therefore puts a fresh GUID into its texts and
 * asserts only on the lines that carry it. Sinks are registered for the length of a test and
 * removed by disposing what Log.Capture or Log.AddSink returned.
 */
using Engine.Tests.Platform;

namespace Engine.Tests.Diagnostics;

public sealed class LogTests
{
    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void Each_level_reaches_a_capture_sink_with_its_level(LogLevel level)
    {
        using var log = Log.Capture();
        var text = $"level-line-{Guid.NewGuid():N}";

        switch (level)
        {
            case LogLevel.Info: Log.Info(text); break;
            case LogLevel.Warning: Log.Warning(text); break;
            // Error is the default branch, so a level added to the data without its own case would
            // be logged as an error and fail the level comparison below.
            default: Log.Error(text); break;
        }

        // Single finds the entry and also proves it was delivered exactly once.
        var entry = Assert.Single(log.Entries, e => e.Text == text);
        Assert.Equal(level, entry.Level);
    }

    [Fact]
    public void A_sink_with_a_minimum_level_drops_lower_lines()
    {
        using var log = Log.Capture(LogLevel.Warning);
        var id = Guid.NewGuid().ToString("N");

        Log.Info("info " + id);
        Log.Warning("warning " + id);
        Log.Error("error " + id);

        // The texts end with the id, and the selected levels keep arrival order, so the comparison
        // checks order as well as filtering.
        var mine = log.Entries.Where(e => e.Text.EndsWith(id, StringComparison.Ordinal)).Select(e => e.Level).ToArray();
        Assert.Equal(new[] { LogLevel.Warning, LogLevel.Error }, mine);
    }

    [Fact]
    public void Exception_is_logged_as_an_error_with_context_type_and_message()
    {
        using var log = Log.Capture();
        var id = Guid.NewGuid().ToString("N");

        Log.Exception(new InvalidOperationException("broken " + id), "loading wall");

        var entry = Assert.Single(log.Entries, e => e.Text.Contains(id, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, entry.Level);
        // StartsWith pins the context, the full type name and the message in that order, and
        // leaves open whatever follows them.
        Assert.StartsWith("loading wall: System.InvalidOperationException: broken " + id, entry.Text);
    }

    [Fact]
    public void A_disposed_capture_receives_nothing_more()
    {
        // Disposed by hand halfway through; the capture must keep its lines readable afterwards.
        var log = Log.Capture();
        var id = Guid.NewGuid().ToString("N");
        Log.Info("before " + id);
        log.Dispose();
        Log.Info("after " + id);

        Assert.Contains("before " + id, log.Lines);
        Assert.DoesNotContain("after " + id, log.Lines);
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive()
    {
        using var log = Log.Capture();
        var id = Guid.NewGuid().ToString("N");

        // Parallel.For returns once the 2000 calls have returned, and the lines are read straight
        // away, so a line must have reached the sink by the time Log.Info returns.
        Parallel.For(0, 2000, i => Log.Info($"{id} {i}"));

        var mine = log.Lines.Where(l => l.StartsWith(id, StringComparison.Ordinal)).ToHashSet();
        Assert.Equal(2000, mine.Count);
    }

    [Fact]
    public void A_throwing_sink_does_not_stop_the_others()
    {
        // Registered ahead of the capture, so a delivery loop that gave up at the first failing
        // sink would not get as far as the capture.
        using var broken = Log.AddSink(new ThrowingSink());
        using var log = Log.Capture();
        var text = "still logged " + Guid.NewGuid().ToString("N");

        Log.Error(text);

        Assert.Contains(text, log.Lines);
    }

    [Fact]
    public void File_sink_appends_formatted_lines()
    {
        var folder = Directory.CreateTempSubdirectory("log-test-");
        try
        {
            // The "sub" folder does not exist yet, so the sink has to create it.
            var path = Path.Combine(folder.FullName, "sub", "engine.log");
            var id = Guid.NewGuid().ToString("N");
            // The usings unwind in reverse: the sink is unregistered first and closed second, so
            // no line goes to a closed sink and the file can be read below.
            using (var sink = new FileLogSink(path))
            using (Log.AddSink(sink))
            {
                Log.Warning("first " + id);
                Log.Info("second " + id);
            }

            var mine = File.ReadAllLines(path).Where(l => l.Contains(id, StringComparison.Ordinal)).ToArray();
            Assert.Equal(2, mine.Length);
            Assert.Contains("[WARN] first " + id, mine[0]);
            Assert.Contains("[INFO] second " + id, mine[1]);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }
}

/// <summary>
/// Kept apart from LogTests because it changes the process-wide minimum level; classes in the same
/// collection do not run in parallel with each other.
/// </summary>
[Collection(nameof(GlobalStateCollection))]
public sealed class GlobalLogLevelTests
{
    [Fact]
    public void Minimum_level_filters_before_any_sink()
    {
        using var log = Log.Capture();
        var id = Guid.NewGuid().ToString("N");
        var previous = Log.MinimumLevel;
        try
        {
            Log.MinimumLevel = LogLevel.Error;
            Log.Info("info " + id);
            Log.Warning("warning " + id);
            Log.Error("error " + id);
        }
        finally
        {
            // Restored even when a call above throws, since a level left at Error would silence
            // the lines other tests wait for.
            Log.MinimumLevel = previous;
        }

        var mine = log.Lines.Where(l => l.EndsWith(id, StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "error " + id }, mine);
    }
}
