namespace Site;

/// <summary>
/// Gaussian noise keyed by (seed, pixel index) rather than drawn in sequence, so rows rendered
/// on different threads get the same noise in any order.
/// </summary>
internal static class SensorNoise
{
    public static double Gaussian(int seed, long pixel)
    {
        ulong h = SeedMixer.Mix64(((ulong)(uint)seed << 40) ^ (ulong)pixel);
        ulong h2 = SeedMixer.Mix64(h);
        double u1 = ((h >> 11) + 1) * (1.0 / ((1UL << 53) + 1));
        double u2 = (h2 >> 11) * (1.0 / (1UL << 53));
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
