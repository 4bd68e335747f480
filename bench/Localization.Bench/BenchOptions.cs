using System.Globalization;

namespace Localization.Bench;

/// <summary>
/// Command line: <c>[--count N] [--seed S] [--no-gps] [--concurrency C] [--diagnose]</c>; <c>--diagnose</c>
/// also runs the localizer in-process to print per-stage times and why the missed views failed.
/// </summary>
public sealed record BenchOptions(int Count, int Seed, bool SendGps, int Concurrency, bool Diagnose = false)
{
    public static BenchOptions Parse(string[] args)
    {
        int count = 200, seed = 1, concurrency = Environment.ProcessorCount;
        bool gps = true, diagnose = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--count": count = int.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                case "--concurrency": concurrency = int.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                case "--no-gps": gps = false; break;
                case "--diagnose": diagnose = true; break;
                default: throw new ArgumentException($"Unknown argument '{args[i]}'. Use [--count N] [--seed S] [--no-gps] [--concurrency C] [--diagnose].");
            }
        }
        if (count < 1) throw new ArgumentException("--count must be positive.");
        if (concurrency < 1) throw new ArgumentException("--concurrency must be positive.");
        return new BenchOptions(count, seed, gps, concurrency, diagnose);
    }

    private static string Value(string[] args, int i) =>
        i < args.Length ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value.");
}
