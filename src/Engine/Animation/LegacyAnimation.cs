namespace Engine.Animation;

/// <summary>
/// The legacy animation component: named clips, each with its own <see cref="AnimationState"/> (<c>this[name]</c>).
/// Playing states advance each frame by Time.deltaTime × their speed and sample their clip's tracks onto the
/// transforms under this object. With <see cref="playAutomatically"/> the default <see cref="clip"/> starts on the
/// first frame. <see cref="Play(string)"/> stops the other states but keeps the played state's time, so a caller
/// may set <c>normalizedTime</c> first and then play from there.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    private readonly List<AnimationClip> _clips = new();

    // Play state belongs to this instance: a clone builds its own from the shared clips.
    [NotCloned] private List<AnimationState>? _states;

    /// <summary>The default clip; the first one added unless set.</summary>
    public AnimationClip? clip { get; set; }

    public bool playAutomatically { get; set; } = true;

    /// <summary>Used by states and clips whose own mode is <see cref="WrapMode.Default"/>.</summary>
    public WrapMode wrapMode { get; set; }

    public int GetClipCount() => _clips.Count;

    public void AddClip(AnimationClip newClip)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        if (FindClip(newClip.name) is not null)
            throw new ArgumentException($"The animation already has a clip named '{newClip.name}'.", nameof(newClip));
        _clips.Add(newClip);
        clip ??= newClip;
        _states?.Add(new AnimationState(newClip));
    }

    public AnimationClip? GetClip(string clipName) => FindClip(clipName);

    /// <summary>The state of the clip named <paramref name="stateName"/>, or null.</summary>
    public AnimationState? this[string stateName]
    {
        get
        {
            foreach (var state in States)
            {
                if (string.Equals(state.name, stateName, StringComparison.Ordinal))
                    return state;
            }
            return null;
        }
    }

    public bool isPlaying
    {
        get
        {
            foreach (var state in States)
            {
                if (state.enabled)
                    return true;
            }
            return false;
        }
    }

    public bool IsPlaying(string stateName) => this[stateName]?.enabled ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (clip is null)
        {
            Log.Warning($"Animation on '{name}' has no default clip to play.");
            return false;
        }
        return Play(clip.name);
    }

    /// <summary>Plays <paramref name="stateName"/> from its current time and stops every other state; false (logged) when unknown.</summary>
    public bool Play(string stateName)
    {
        var target = this[stateName];
        if (target is null)
        {
            Log.Warning($"Animation on '{name}' has no clip '{stateName}'.");
            return false;
        }
        foreach (var state in States)
        {
            if (!ReferenceEquals(state, target))
                StopState(state);
        }
        if (!target.IsBound)
        {
            target.Binding.Bind(transform, target.clip.tracks);
            target.IsBound = true;
        }
        target.enabled = true;
        return true;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        foreach (var state in States)
            StopState(state);
    }

    public void Stop(string stateName)
    {
        if (this[stateName] is { } state)
            StopState(state);
    }

    /// <summary>Finds the tracks' transforms again (after children were added or renamed).</summary>
    public void Rebind()
    {
        foreach (var state in States)
        {
            state.Binding.Bind(transform, state.clip.tracks);
            state.IsBound = true;
        }
    }

    protected override void Start()
    {
        if (playAutomatically && clip is not null)
            Play(clip.name);
    }

    protected override void Update()
    {
        var states = States;
        var deltaTime = Time.deltaTime;
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (state.enabled)
                Advance(state, deltaTime);
        }
    }

    private void Advance(AnimationState state, float deltaTime)
    {
        if (!state.IsBound)
        {
            // Enabled through the state itself rather than Play.
            state.Binding.Bind(transform, state.clip.tracks);
            state.IsBound = true;
        }
        state.time += deltaTime * state.speed;
        var mode = EffectiveMode(state);
        if (state.weight > 0f)
            state.Binding.Apply(ClipTime.Wrap(state.time, state.length, mode));
        if (mode == WrapMode.Once && (state.time >= state.length || state.time < 0f))
            StopState(state);
    }

    private WrapMode EffectiveMode(AnimationState state)
    {
        if (state.wrapMode != WrapMode.Default)
            return state.wrapMode;
        return wrapMode != WrapMode.Default ? wrapMode : WrapMode.Once;
    }

    private static void StopState(AnimationState state)
    {
        state.enabled = false;
        state.time = 0f;
    }

    private List<AnimationState> States
    {
        get
        {
            if (_states is null)
            {
                _states = new List<AnimationState>(_clips.Count);
                foreach (var c in _clips)
                    _states.Add(new AnimationState(c));
            }
            return _states;
        }
    }

    private AnimationClip? FindClip(string clipName)
    {
        foreach (var c in _clips)
        {
            if (string.Equals(c.name, clipName, StringComparison.Ordinal))
                return c;
        }
        return null;
    }
}
