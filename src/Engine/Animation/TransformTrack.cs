namespace Engine.Animation;

/// <summary>
/// Keyframes of one transform of an animated tree: <see cref="path"/> is the child path from the animated
/// object ("" for the object itself, "ModelAni/Model" for a descendant), as <c>Transform.Find</c> reads it.
/// Each channel with keys sets that local property when sampled; a channel without keys is left alone.
/// Keys are in seconds, in non-decreasing time order (as glTF animation samplers give them).
/// </summary>
public sealed class TransformTrack
{
    public TransformTrack(string path, Vector3Key[]? positions = null, QuaternionKey[]? rotations = null, Vector3Key[]? scales = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = path;
        positionKeys = RequireOrdered(positions ?? [], nameof(positions));
        rotationKeys = RequireOrdered(rotations ?? [], nameof(rotations));
        scaleKeys = RequireOrdered(scales ?? [], nameof(scales));
    }

    public string path { get; }

    public Vector3Key[] positionKeys { get; }

    public QuaternionKey[] rotationKeys { get; }

    public Vector3Key[] scaleKeys { get; }

    /// <summary>Time of the last key of any channel (0 without keys): the length a clip of this track alone needs.</summary>
    public float lastKeyTime => MathF.Max(LastTime(positionKeys), MathF.Max(LastTime(rotationKeys), LastTime(scaleKeys)));

    /// <summary>Sets the keyed local properties of <paramref name="target"/> to their values at <paramref name="time"/>.</summary>
    public void Apply(Transform target, float time)
    {
        if (positionKeys.Length > 0)
            target.localPosition = KeyframeSampler.Sample(positionKeys, time);
        if (rotationKeys.Length > 0)
            target.localRotation = KeyframeSampler.Sample(rotationKeys, time);
        if (scaleKeys.Length > 0)
            target.localScale = KeyframeSampler.Sample(scaleKeys, time);
    }

    private static TKey[] RequireOrdered<TKey>(TKey[] keys, string name) where TKey : struct, ITimedKey
    {
        for (var i = 0; i < keys.Length; i++)
        {
            var time = keys[i].time;
            if (!float.IsFinite(time) || (i > 0 && time < keys[i - 1].time))
                throw new ArgumentException($"Key times must be finite and in non-decreasing order (key {i} at {time}).", name);
        }
        return keys;
    }

    private static float LastTime<TKey>(TKey[] keys) where TKey : struct, ITimedKey => keys.Length > 0 ? keys[^1].time : 0f;
}
