using System.Globalization;

namespace Quolm.Common;

/// <summary>Milliseconds since 1970-01-01 00:00:00 UTC as the decimal text the services expect.</summary>
public static class TimeStamp1970
{
    public static string Now(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return Of(clock.GetUtcNow());
    }

    /// <summary>Ticks × 0.0001 as a double, rounded half to even, so a time ending in exactly .5 ms goes to the even millisecond.</summary>
    public static string Of(DateTimeOffset time)
    {
        var milliseconds = (time.UtcDateTime - DateTime.UnixEpoch).Ticks * 0.0001;
        return ((long)Math.Round(milliseconds, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }
}
