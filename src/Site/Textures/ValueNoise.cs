namespace Site;

/// <summary>Seeded 2D value noise in [-1, 1] with smooth interpolation, for plaster, grime and asphalt.</summary>
internal sealed class ValueNoise(ulong seed)
{
    public double Sample(double x, double y)
    {
        double fx = Math.Floor(x), fy = Math.Floor(y);
        long ix = (long)fx, iy = (long)fy;
        double tx = Smooth(x - fx), ty = Smooth(y - fy);
        double a = Lattice(ix, iy), b = Lattice(ix + 1, iy), c = Lattice(ix, iy + 1), d = Lattice(ix + 1, iy + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>Sum of octaves, each twice as fine and half as strong; stays within [-1, 1].</summary>
    public double Fractal(double x, double y, int octaves)
    {
        double sum = 0, amplitude = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amplitude * Sample(x, y);
            norm += amplitude;
            x *= 2.03; y *= 2.03; amplitude *= 0.5;
        }
        return sum / norm;
    }

    /// <summary>Per-cell white noise in [-1, 1], for speckle.</summary>
    public double Cell(long ix, long iy) => Lattice(ix, iy);

    private double Lattice(long ix, long iy)
    {
        ulong h = SeedMixer.Mix64(seed ^ ((ulong)ix * 0x9E3779B97F4A7C15UL) ^ ((ulong)iy * 0xC2B2AE3D27D4EB4FUL));
        return (h >> 11) * (2.0 / (1UL << 53)) - 1.0;
    }

    private static double Smooth(double t) => t * t * (3 - 2 * t);
}
