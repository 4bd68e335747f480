using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>The time inside a clip at which to sample, for a play time that may run past either end.</summary>
internal static class ClipTime
{
    public static float Wrap(float time, float length, WrapMode mode)
    {
        if (length <= 0f)
            return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, length),
            WrapMode.PingPong => Mathf.PingPong(time, length),
            _ => Mathf.Clamp(time, 0f, length),
        };
    }
}
