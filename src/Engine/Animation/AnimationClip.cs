namespace Engine.Animation;

/// <summary>
/// A legacy animation clip: a name, a length, the frame rate it was authored at, a wrap mode and its transform
/// tracks. A definition shared by every component and clone that plays it:
/// <code>
/// animation.AddClip(new AnimationClip("Take 001", length: 40.2f) { frameRate = 30f, wrapMode = WrapMode.Loop, tracks = [...] });
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly float _frameRate = 30f;

    public AnimationClip(string name, float length)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0f) || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is zero or more seconds.");
        this.name = name;
        this.length = length;
    }

    public string name { get; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    /// <summary>Frames per second the clip was authored at (30 unless told), for converting frame numbers.</summary>
    public float frameRate
    {
        get => _frameRate;
        init => _frameRate = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(frameRate), value, "The frame rate must be positive.");
    }

    public WrapMode wrapMode { get; init; }

    public IReadOnlyList<TransformTrack> tracks { get; init; } = [];
}
