namespace Engine.Animation;

/// <summary>
/// The play state of one clip on one <see cref="LegacyAnimation"/>. <see cref="time"/> keeps growing while a
/// looping or ping-pong state plays (so <see cref="normalizedTime"/> counts the passes); a <see cref="WrapMode.Once"/>
/// state stops and rewinds to 0 when it reaches the end.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip)
    {
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public AnimationClip clip { get; }

    public string name => clip.name;

    /// <summary>Seconds.</summary>
    public float length => clip.length;

    public float frameRate => clip.frameRate;

    /// <summary>Seconds from the clip's start (may exceed <see cref="length"/> while looping).</summary>
    public float time { get; set; }

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    public float speed { get; set; } = 1f;

    /// <summary>Starts as the clip's mode.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>Playing: advanced and sampled each frame.</summary>
    public bool enabled { get; set; }

    /// <summary>A state of weight 0 advances but is not sampled. States are not blended: where several enabled states drive the same transform, the one added last wins.</summary>
    public float weight { get; set; } = 1f;

    internal TrackBinding Binding { get; } = new();

    internal bool IsBound { get; set; }
}
