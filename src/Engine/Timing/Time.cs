using Engine.Timing;

namespace Engine;

/// <summary>
/// Frame timing of the current host (<see cref="EngineHost.Current"/>), in seconds. <c>time</c> and
/// <c>deltaTime</c> are scaled by <c>timeScale</c>; the unscaled and real clocks are not. Zero without a host.
/// </summary>
public static class Time
{
    private static FrameClock? Clock => EngineHost.Current?.FrameClock;

    public static float deltaTime => Clock is { } c ? FrameClock.ToSeconds(c.DeltaTicks) : 0f;

    public static float unscaledDeltaTime => Clock is { } c ? FrameClock.ToSeconds(c.UnscaledDeltaTicks) : 0f;

    public static float time => Clock is { } c ? FrameClock.ToSeconds(c.TimeTicks) : 0f;

    public static double timeAsDouble => Clock is { } c ? FrameClock.ToSecondsDouble(c.TimeTicks) : 0d;

    public static float unscaledTime => Clock is { } c ? FrameClock.ToSeconds(c.UnscaledTimeTicks) : 0f;

    public static float realtimeSinceStartup => Clock is { } c ? FrameClock.ToSeconds(c.RealtimeTicks) : 0f;

    public static double realtimeSinceStartupAsDouble => Clock is { } c ? FrameClock.ToSecondsDouble(c.RealtimeTicks) : 0d;

    public static int frameCount => Clock?.FrameCount ?? 0;

    public static float timeScale
    {
        get => Clock?.TimeScale ?? 1f;
        set
        {
            var clock = Clock ?? throw new InvalidOperationException("No engine host is running.");
            clock.TimeScale = value;
        }
    }
}
