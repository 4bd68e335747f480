namespace Engine.Rendering;

/// <summary>A small seeded generator (xorshift32), so an effect's particles repeat exactly for the same seed.</summary>
internal struct ParticleEffectRandom
{
    private uint _state;

    public ParticleEffectRandom(uint seed)
    {
        // Spread the seed so nearby seeds start far apart; xorshift must not start at 0.
        var mixed = (seed + 0x9E3779B9u) * 0x85EBCA6Bu;
        mixed ^= mixed >> 13;
        _state = mixed == 0 ? 0x6D2B79F5u : mixed;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
