using Engine.Mathematics;
using Engine.Timing;

namespace Engine.Rendering;

/// <summary>
/// A simple particle emitter. While playing it emits <see cref="burstCount"/> particles at the start of each cycle
/// of <see cref="duration"/> seconds and <see cref="emissionRate"/> particles per second through it (counted on
/// the frame clock's ticks, so ten a second is ten in every second), from its <see cref="shape"/>, up to
/// <see cref="maxParticles"/> alive. Each frame particles age, fall by gravity × <see cref="gravityModifier"/>,
/// move, fade and die; stopping ends emission and lets the live ones finish. Random choices come from
/// <see cref="randomSeed"/>, restarted at each <see cref="Play"/>, so a seed always gives the same particles.
/// The window draws <see cref="particles"/> as billboards.
/// </summary>
public sealed partial class ParticleEffect : Behaviour
{
    private float _duration = 5f;
    private float _emissionRate = 10f;
    private int _burstCount;
    private float _startLifetime = 5f;
    private int _maxParticles = 1000;

    // Playback belongs to this instance: a clone starts stopped and empty, then plays on awake as its source would.
    [NotCloned] private Particle[] _particles = [];
    [NotCloned] private int _count;
    [NotCloned] private bool _playing;
    [NotCloned] private bool _emitting;
    [NotCloned] private bool _burstDone;
    [NotCloned] private long _cycleTicks;
    [NotCloned] private long _emittedInCycle;
    [NotCloned] private ParticleEffectRandom _random;

    public bool playOnAwake { get; set; } = true;

    /// <summary>Start a new cycle after each <see cref="duration"/>; otherwise emit for one cycle only.</summary>
    public bool loop { get; set; } = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration
    {
        get => _duration;
        set => _duration = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(duration), value, "The duration must be positive.");
    }

    /// <summary>Particles per second.</summary>
    public float emissionRate
    {
        get => _emissionRate;
        set => _emissionRate = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(emissionRate), value, "The rate must be zero or positive.");
    }

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int burstCount
    {
        get => _burstCount;
        set => _burstCount = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(burstCount), value, "The burst count must be zero or positive.");
    }

    /// <summary>Seconds each particle lives.</summary>
    public float startLifetime
    {
        get => _startLifetime;
        set => _startLifetime = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(startLifetime), value, "The lifetime must be positive.");
    }

    /// <summary>Metres per second along the emission direction.</summary>
    public float startSpeed { get; set; } = 5f;

    /// <summary>Billboard size in metres.</summary>
    public float startSize { get; set; } = 1f;

    public Color startColor { get; set; } = Color.white;

    /// <summary>Fade each particle's alpha linearly to 0 over its lifetime.</summary>
    public bool fadeOverLifetime { get; set; } = true;

    /// <summary>Share of the physics gravity applied to particles (0: none).</summary>
    public float gravityModifier { get; set; }

    public ParticleEffectShape shape { get; set; } = ParticleEffectShape.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc, in metres.</summary>
    public float shapeRadius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees (0 to 90).</summary>
    public float coneAngle { get; set; } = 25f;

    public ParticleEffectSpace simulationSpace { get; set; } = ParticleEffectSpace.Local;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles
    {
        get => _maxParticles;
        set => _maxParticles = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(maxParticles), value, "The limit must be zero or positive.");
    }

    public uint randomSeed { get; set; }

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping effect's cycle is over and its last particle died.</summary>
    public bool isPlaying => _playing;

    /// <summary>Emitting new particles (playing, within the cycle of a non-looping effect).</summary>
    public bool isEmitting => _emitting;

    public int particleCount => _count;

    /// <summary>The live particles, oldest first. Valid until the next frame.</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive() => _playing || _count > 0;

    /// <summary>Where particle <paramref name="index"/> is in the world (local-space particles follow the emitter).</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var position = particles[index].position;
        return simulationSpace == ParticleEffectSpace.Local ? transform.TransformPoint(position) : position;
    }

    /// <summary>Starts a cycle (the burst comes on the next frame) with the generator restarted; nothing when already playing.</summary>
    public void Play()
    {
        if (_playing)
            return;
        _playing = true;
        _emitting = true;
        _burstDone = false;
        _cycleTicks = 0;
        _emittedInCycle = 0;
        _random = new ParticleEffectRandom(randomSeed);
    }

    /// <summary>Ends emission; live particles run out their lifetimes unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every live particle; playback goes on.</summary>
    public void Clear() => _count = 0;

    protected override void OnEnable()
    {
        if (playOnAwake)
            Play();
    }

    protected override void Update()
    {
        var deltaTicks = sceneObject.scene!.host.FrameClock.DeltaTicks;
        Simulate(deltaTicks);
        if (_emitting)
            Emit(deltaTicks);
        if (_playing && !_emitting && _count == 0)
            _playing = false;
    }

    private void Simulate(long deltaTicks)
    {
        var deltaTime = (float)((double)deltaTicks / TimeSpan.TicksPerSecond);
        var fall = Vector3.zero;
        if (gravityModifier != 0f)
        {
            var gravity = Engine.Physics.Physics.gravity * gravityModifier;
            fall = (simulationSpace == ParticleEffectSpace.Local ? transform.InverseTransformDirection(gravity) : gravity) * deltaTime;
        }
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.remainingTicks -= deltaTicks;
            if (p.remainingTicks <= 0)
                continue;
            p.remainingLifetime = (float)((double)p.remainingTicks / TimeSpan.TicksPerSecond);
            p.velocity += fall;
            p.position += p.velocity * deltaTime;
            p.color = fadeOverLifetime ? Faded(p.startColor, p.remainingLifetime / p.startLifetime) : p.startColor;
            _particles[kept++] = p;
        }
        _count = kept;
    }

    private void Emit(long deltaTicks)
    {
        var cycleTicks = Math.Max(1L, VirtualClock.SecondsToTicks(_duration));
        var remaining = deltaTicks;
        while (true)
        {
            if (!_burstDone)
            {
                _burstDone = true;
                EmitMany(_burstCount);
            }
            var step = Math.Min(remaining, cycleTicks - _cycleTicks);
            _cycleTicks += step;
            remaining -= step;
            var due = (long)Math.Floor(_emissionRate * (double)_cycleTicks / TimeSpan.TicksPerSecond);
            EmitMany(due - _emittedInCycle);
            _emittedInCycle = due;
            if (_cycleTicks < cycleTicks)
                return;
            if (!loop)
            {
                _emitting = false;
                return;
            }
            _cycleTicks = 0;
            _emittedInCycle = 0;
            _burstDone = false;
        }
    }

    private void EmitMany(long count)
    {
        if (count <= 0)
            return;
        EnsureCapacity();
        var lifetimeTicks = Math.Max(1L, VirtualClock.SecondsToTicks(_startLifetime));
        for (var i = 0L; i < count; i++)
        {
            // Draw the random numbers even for dropped particles, so the limit does not shift later ones.
            SampleShape(out var position, out var direction);
            if (_count >= _particles.Length)
                continue;
            if (simulationSpace == ParticleEffectSpace.World)
            {
                position = transform.TransformPoint(position);
                direction = transform.TransformDirection(direction);
            }
            _particles[_count++] = new Particle
            {
                position = position,
                velocity = direction * startSpeed,
                size = startSize,
                color = startColor,
                startColor = startColor,
                remainingLifetime = _startLifetime,
                startLifetime = _startLifetime,
                remainingTicks = lifetimeTicks,
            };
        }
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        switch (shape)
        {
            case ParticleEffectShape.Sphere:
                direction = RandomUnitVector();
                position = direction * (shapeRadius * MathF.Cbrt(_random.NextFloat()));
                break;
            case ParticleEffectShape.Cone:
            {
                var radius = MathF.Sqrt(_random.NextFloat());
                var angle = 2f * MathF.PI * _random.NextFloat();
                var x = radius * MathF.Cos(angle);
                var y = radius * MathF.Sin(angle);
                var spread = MathF.Tan(Mathf.Clamp(coneAngle, 0f, 89.9f) * Mathf.Deg2Rad);
                position = new Vector3(x * shapeRadius, y * shapeRadius, 0f);
                direction = new Vector3(x * spread, y * spread, 1f).normalized;
                break;
            }
            default:
                position = Vector3.zero;
                direction = Vector3.forward;
                break;
        }
    }

    private Vector3 RandomUnitVector()
    {
        var z = 2f * _random.NextFloat() - 1f;
        var angle = 2f * MathF.PI * _random.NextFloat();
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    private void EnsureCapacity()
    {
        if (_particles.Length == _maxParticles)
            return;
        var resized = new Particle[_maxParticles];
        _count = Math.Min(_count, _maxParticles);
        Array.Copy(_particles, resized, _count);
        _particles = resized;
    }

    private static Color Faded(Color color, float share) => new(color.r, color.g, color.b, color.a * Mathf.Clamp01(share));
}
