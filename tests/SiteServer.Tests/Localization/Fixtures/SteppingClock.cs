namespace SiteServer.Tests.Localization.Fixtures;

/// <summary>A clock whose time stamps move on by a fixed step each time one is read, so any budget runs out after so many reads.</summary>
public sealed class SteppingClock(TimeSpan step) : TimeProvider
{
    private long _ticks;

    public int Reads { get; private set; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        Reads++;
        return _ticks += step.Ticks;
    }
}
