using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>
/// Values of key lists at a time: linear between the two keys around it (spherical for rotations), the first
/// key's value before it and the last key's after it.
/// </summary>
internal static class KeyframeSampler
{
    public static Vector3 Sample(Vector3Key[] keys, float time)
    {
        var i = SegmentStart(keys, time);
        if (i < 0)
            return keys[0].value;
        if (i >= keys.Length - 1)
            return keys[^1].value;
        var a = keys[i];
        var b = keys[i + 1];
        return Vector3.LerpUnclamped(a.value, b.value, Fraction(a.time, b.time, time));
    }

    public static Quaternion Sample(QuaternionKey[] keys, float time)
    {
        var i = SegmentStart(keys, time);
        if (i < 0)
            return keys[0].value;
        if (i >= keys.Length - 1)
            return keys[^1].value;
        var a = keys[i];
        var b = keys[i + 1];
        return Quaternion.SlerpUnclamped(a.value, b.value, Fraction(a.time, b.time, time));
    }

    /// <summary>Index of the last key at or before <paramref name="time"/> (−1 when before the first), by bisection.</summary>
    private static int SegmentStart<TKey>(TKey[] keys, float time) where TKey : struct, ITimedKey
    {
        if (time < keys[0].time)
            return -1;
        var lo = 0;
        var hi = keys.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (keys[mid].time <= time)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private static float Fraction(float start, float end, float time) => end > start ? (time - start) / (end - start) : 1f;
}
