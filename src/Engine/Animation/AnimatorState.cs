namespace Engine.Animation;

/// <summary>
/// One named state of an <see cref="Animator"/>: how long it lasts, how fast it plays, whether it loops, and
/// the transform tracks it drives. A definition, shared by the clones of an animated template, so it does not
/// change once built:
/// <code>
/// animator.AddState(new AnimatorState("Ani_End", length: 1f)
/// {
///     loop = false,
///     tracks = [new TransformTrack("Model", scales: [new(0f, Vector3.one), new(1f, Vector3.zero)])],
/// });
/// </code>
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0f) || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A state's length is zero or more seconds.");
        this.name = name;
        this.length = length;
    }

    public string name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float length { get; }

    /// <summary>Play-rate multiplier of this state (the animator's own <c>speed</c> multiplies it again).</summary>
    public float speed { get; init; } = 1f;

    /// <summary>Whether sampling starts again from the beginning after <see cref="length"/> (else it holds the last pose).</summary>
    public bool loop { get; init; }

    public IReadOnlyList<TransformTrack> tracks { get; init; } = [];
}
