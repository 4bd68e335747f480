using Engine.Animation;

namespace Engine.Resources.Bundles;

/// <summary>
/// The keyframed animations of one bundle (glTF animations: node channels), by name, for the component
/// factories: an animator or animation component that declares a state of that name takes the channels that
/// drive its own object or objects under it, as tracks with paths relative to it.
/// </summary>
public sealed class BundleAnimations
{
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _claimed = new(StringComparer.Ordinal);

    internal void Add(string name, float duration, List<NodeChannels> channels)
    {
        // Two animations of one name: the first wins (glTF does not require unique names).
        _clips.TryAdd(name, new Clip(duration, channels));
    }

    public IEnumerable<string> names => _clips.Keys;

    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>The time of the animation's last key, 0 when there is none of that name.</summary>
    public float Duration(string name) => _clips.TryGetValue(name, out var clip) ? clip.Duration : 0f;

    /// <summary>
    /// The tracks of animation <paramref name="name"/> that drive <paramref name="animated"/> or its descendants
    /// (channels on other nodes are left out); empty when there is no animation of that name.
    /// </summary>
    public TransformTrack[] TracksFor(string name, Transform animated)
    {
        ArgumentNullException.ThrowIfNull(animated);
        if (!_clips.TryGetValue(name, out var clip))
            return [];
        _claimed.Add(name);
        var tracks = new List<TransformTrack>(clip.Channels.Count);
        foreach (var channel in clip.Channels)
        {
            if (RelativePath(channel.Target, animated) is { } path)
                tracks.Add(new TransformTrack(path, channel.Positions, channel.Rotations, channel.Scales));
        }
        return tracks.ToArray();
    }

    /// <summary>Animations that no declared state took.</summary>
    internal IEnumerable<string> Unclaimed => _clips.Keys.Where(n => !_claimed.Contains(n));

    /// <summary>The object every channel of the animation sits under: the first channel's top-most ancestor.</summary>
    internal Transform? RootOf(string name) =>
        _clips.TryGetValue(name, out var clip) && clip.Channels.Count > 0 ? Top(clip.Channels[0].Target) : null;

    private static Transform Top(Transform t)
    {
        while (t.parent is not null)
            t = t.parent;
        return t;
    }

    private static string? RelativePath(Transform target, Transform animated)
    {
        var names = new List<string>();
        for (var t = target; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, animated))
            {
                names.Reverse();
                return string.Join('/', names);
            }
            names.Add(t.sceneObject.name);
        }
        return null;
    }

    private sealed record Clip(float Duration, List<NodeChannels> Channels);
}

/// <summary>The keyed channels of one node in one animation.</summary>
internal sealed class NodeChannels(Transform target)
{
    public Transform Target { get; } = target;
    public Vector3Key[]? Positions { get; set; }
    public QuaternionKey[]? Rotations { get; set; }
    public Vector3Key[]? Scales { get; set; }
}
