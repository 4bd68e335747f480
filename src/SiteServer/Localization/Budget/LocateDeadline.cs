namespace SiteServer.Localization.Budget;

/// <summary>What is left of one request's <see cref="LocateBudget"/> as its locate goes on. Not thread-safe: one per request.</summary>
public sealed class LocateDeadline
{
    private readonly TimeProvider _clock;
    private readonly long _started;
    private readonly TimeSpan _time;
    private int _iterationsLeft;
    private int _withheld;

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

    /// <summary>The RANSAC samples that may still be taken (not counting those withheld).</summary>
    public int RansacIterationsLeft => _iterationsLeft - _withheld;

    /// <summary>Takes up to <paramref name="wanted"/> RANSAC samples from the budget; returns how many were granted.</summary>
    public int TakeRansacIterations(int wanted)
    {
        int granted = Math.Clamp(wanted, 0, RansacIterationsLeft);
        _iterationsLeft -= granted;
        return granted;
    }

    /// <summary>
    /// Keeps up to <paramref name="samples"/> of the samples left from every taker until
    /// <see cref="ReleaseWithheld"/>: for a last stage the earlier ones must not use up.
    /// </summary>
    public void Withhold(int samples) => _withheld = Math.Clamp(samples, 0, _iterationsLeft);

    public void ReleaseWithheld() => _withheld = 0;
}
