using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>A position or scale value at <see cref="time"/> seconds into a clip.</summary>
public readonly record struct Vector3Key(float time, Vector3 value) : ITimedKey;

/// <summary>A rotation value at <see cref="time"/> seconds into a clip.</summary>
public readonly record struct QuaternionKey(float time, Quaternion value) : ITimedKey;

internal interface ITimedKey
{
    float time { get; }
}
