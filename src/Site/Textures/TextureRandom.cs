namespace Site;

/// <summary>
/// A small seeded generator (SplitMix64). Owned here rather than System.Random so that textures
/// stay byte-identical whatever the runtime's generator does.
/// </summary>
internal sealed class TextureRandom(ulong seed)
{
    private ulong _state = seed;

    public TextureRandom(int seed, int salt) : this(SeedMixer.Mix64(((ulong)(uint)seed << 32) | (uint)salt)) { }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform integer in [0, count).</summary>
    public int Next(int count) => (int)(NextULong() % (ulong)count);

    public int Range(int min, int maxExclusive) => min + Next(maxExclusive - min);

    public bool Chance(double probability) => NextDouble() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>An independent generator for a sub-part, so adding draws in one part leaves others unchanged.</summary>
    public TextureRandom Fork(int salt) => new(SeedMixer.Mix64(NextULong() ^ (uint)salt));

    public Rgb Jitter(Rgb colour, int amount) => Rgb.FromInts(
        colour.R + Range(-amount, amount + 1), colour.G + Range(-amount, amount + 1), colour.B + Range(-amount, amount + 1));
}
