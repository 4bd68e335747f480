namespace Engine.Animation;

/// <summary>
/// The transforms that a list of tracks drives under one animated object, found once by path, so sampling
/// each frame does no lookups. A path that finds nothing, or a transform destroyed since, is skipped.
/// </summary>
internal sealed class TrackBinding
{
    private Transform?[] _targets = [];
    private IReadOnlyList<TransformTrack> _tracks = [];

    public void Bind(Transform root, IReadOnlyList<TransformTrack> tracks)
    {
        _tracks = tracks;
        if (_targets.Length < tracks.Count)
            _targets = new Transform?[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
            _targets[i] = root.Find(tracks[i].path);
    }

    public void Apply(float time)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            var target = _targets[i];
            if (target is not null && !target.IsAbsent())
                _tracks[i].Apply(target, time);
        }
    }
}
