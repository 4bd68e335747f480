using System.Globalization;

namespace Localization.Bench;

/// <summary>Command line: <c>[--count N] [--seed S] [--no-gps] [--concurrency C]</c>.</summary>
public sealed record BenchOptions(int Count, int Seed, bool SendGps, int Concurrency)
{
    public static BenchOptions Parse(string[] args)
    {
        int count = 200, seed = 1, concurrency = Environment.ProcessorCount;
        bool gps = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--count": count = int.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                case "--concurrency": concurrency = int.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                case "--no-gps": gps = false; break;
                default: throw new ArgumentException($"Unknown argument '{args[i]}'. Use [--count N] [--seed S] [--no-gps] [--concurrency C].");
            }
        }
        if (count < 1) throw new ArgumentException("--count must be positive.");
        if (concurrency < 1) throw new ArgumentException("--concurrency must be positive.");
        return new BenchOptions(count, seed, gps, concurrency);
    }

    private static string Value(string[] args, int i) =>
        i < args.Length ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value.");
}
