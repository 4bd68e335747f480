namespace SiteServer.Localization.Budget;

/// <summary>What is left of one request's <see cref="LocateBudget"/> as its locate goes on. Not thread-safe: one per request.</summary>
public sealed class LocateDeadline
{
    private readonly TimeProvider _clock;
    private readonly long _started;
    private readonly TimeSpan _time;
    private int _iterationsLeft;

    public LocateDeadline(LocateBudget budget, TimeProvider clock)
    {
        budget.Validated();
        _clock = clock;
        _started = clock.GetTimestamp();
        _time = budget.Time;
        _iterationsLeft = budget.RansacIterations;
    }

    /// <summary>A deadline on the calling thread's CPU time (see <see cref="ThreadCpuClock"/>).</summary>
    public static LocateDeadline Start(LocateBudget budget) => new(budget, ThreadCpuClock.Instance);

    public TimeSpan Elapsed => _clock.GetElapsedTime(_started);

    public TimeSpan Remaining => _time == TimeSpan.MaxValue ? TimeSpan.MaxValue : _time - Elapsed;

    /// <summary>True once the time is up.</summary>
    public bool Passed => _time != TimeSpan.MaxValue && Elapsed >= _time;

    /// <summary>True when less than <paramref name="needed"/> is left: a stage that takes about that long is not started.</summary>
    public bool TooLittleLeftFor(TimeSpan needed) => _time != TimeSpan.MaxValue && Remaining < needed;

    public int RansacIterationsLeft => _iterationsLeft;

    /// <summary>Takes up to <paramref name="wanted"/> RANSAC samples from the budget; returns how many were granted.</summary>
    public int TakeRansacIterations(int wanted)
    {
        int granted = Math.Clamp(wanted, 0, _iterationsLeft);
        _iterationsLeft -= granted;
        return granted;
    }
}
