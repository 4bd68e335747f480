/*
 * Packs a seed and a salt into one 64-bit word, scrambles it and keeps the low 31 bits, so the
 * result is never negative.
 */
namespace Site;

/// <summary>Derives independent, reproducible seeds (SplitMix64 finaliser) without System.Random.</summary>
internal static class SeedMixer
{
    public static ulong Mix64(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public static int Mix(int seed, int salt) =>
        (int)(Mix64(((ulong)(uint)seed << 32) | (uint)salt) & 0x7FFFFFFF);
}
