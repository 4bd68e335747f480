using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>
/// Plays one of its named <see cref="AnimatorState"/>s at a time, advanced each frame by Time.deltaTime × its
/// <see cref="speed"/> × the state's speed, and samples the state's tracks onto the transforms under this object.
/// Until something is played it is in its default state (the one named <see cref="defaultStateName"/>, else the
/// first added), from time 0. <see cref="Play"/> switches at once; an unknown state name is logged and ignored.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly List<AnimatorState> _states = new();

    // Play position of this instance alone: a clone starts in its default state.
    [NotCloned] private AnimatorState? _current;
    [NotCloned] private float _time;
    [NotCloned] private readonly TrackBinding _binding = new();

    public IReadOnlyList<AnimatorState> states => _states;

    /// <summary>The state entered first; null means the first state added.</summary>
    public string? defaultStateName { get; set; }

    /// <summary>Play-rate multiplier of every state.</summary>
    public float speed { get; set; } = 1f;

    public void AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Find(state.name) is not null)
            throw new ArgumentException($"The animator already has a state named '{state.name}'.", nameof(state));
        _states.Add(state);
    }

    public bool HasState(string stateName) => Find(stateName) is not null;

    /// <summary>Switches to <paramref name="stateName"/> at <paramref name="normalizedTime"/> (0: its start), even when it is already playing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = Find(stateName);
        if (state is null)
        {
            Log.Warning($"Animator on '{name}' has no state '{stateName}'; it stays in '{GetCurrentStateInfo().name}'.");
            return;
        }
        Enter(state, normalizedTime * state.length);
    }

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        var state = CurrentState();
        if (state is null)
            return new AnimatorStateInfo(string.Empty, 0f, 0f, 0f, loop: false);
        var normalized = state.length > 0f ? _time / state.length : 1f;
        return new AnimatorStateInfo(state.name, normalized, state.length, state.speed, state.loop);
    }

    /// <summary>Finds the tracks' transforms again (after children were added or renamed).</summary>
    public void Rebind()
    {
        if (CurrentState() is { } state)
            _binding.Bind(transform, state.tracks);
    }

    protected override void Update()
    {
        var state = CurrentState();
        if (state is null)
            return;
        _time += Time.deltaTime * speed * state.speed;
        _binding.Apply(ClipTime.Wrap(_time, state.length, state.loop ? WrapMode.Loop : WrapMode.ClampForever));
    }

    private AnimatorState? CurrentState()
    {
        if (_current is null && _states.Count > 0)
            Enter(Find(defaultStateName ?? _states[0].name) ?? _states[0], 0f);
        return _current;
    }

    private void Enter(AnimatorState state, float time)
    {
        _current = state;
        _time = time;
        _binding.Bind(transform, state.tracks);
    }

    private AnimatorState? Find(string stateName)
    {
        foreach (var state in _states)
        {
            if (string.Equals(state.name, stateName, StringComparison.Ordinal))
                return state;
        }
        return null;
    }
}
