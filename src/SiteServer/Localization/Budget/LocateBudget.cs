namespace SiteServer.Localization.Budget;

/// <summary>
/// How much work one locate request may cost: a limit on the CPU time of the whole locate and a
/// cap on the RANSAC samples drawn over all its passes. A frame that has not been located when either runs
/// out answers FAIL, so no frame (a checkerboard, noise, a repeating pattern) can keep a core
/// busy for long.
/// </summary>
public sealed record LocateBudget(TimeSpan Time, int RansacIterations)
{
    /// <summary>
    /// Ordinary views are located in 20–80 ms on one core; the limit leaves room for the slowest of
    /// them (a pose refitted or polished on its drawing's corners: 100–118 ms on one machine, up to
    /// 160 ms on one a tenth slower, where a limit of 120 ms lost five views in 3,840) and for a
    /// view only the last pass locates. It bounds what a hopeless frame costs, not what an ordinary
    /// one takes.
    /// </summary>
    public static readonly TimeSpan DefaultTime = TimeSpan.FromMilliseconds(150);

    /// <summary>
    /// The first pass may sample 2,000 times, the reduced pass 1,000, the dense and the whole-map
    /// passes the rest of 5,000; the last 600 are kept for the poses grown from the top matches
    /// (<see cref="Pose.SeedGrowth.WithheldSamples"/>).
    /// </summary>
    public const int DefaultRansacIterations = 5600;

    public static readonly LocateBudget Default = new(DefaultTime, DefaultRansacIterations);

    /// <summary>No limit at all, for measuring what the localizer would do given all the time it wants.</summary>
    public static readonly LocateBudget Unlimited = new(TimeSpan.MaxValue, int.MaxValue);

    public LocateBudget Validated() =>
        Time > TimeSpan.Zero && RansacIterations >= 0 ? this
            : throw new ArgumentOutOfRangeException(nameof(Time), "A locate budget needs a positive time and a non-negative iteration count.");
}
