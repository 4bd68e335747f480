using System.Globalization;

namespace Localization.Bench;

/// <summary>
/// Command line: <c>[--count N] [--seed S] [--no-gps] [--concurrency C] [--diagnose] [--dump-missed FOLDER] [--cache FOLDER] [--unscaled-focal] [--focal-scale X] [--only I,J,...] [--checked-poses FILE] [--coverage] [--reduced-matches]</c>; <c>--diagnose</c>
/// also runs the localizer in-process to print per-stage times and why the missed views failed;
/// <c>--dump-missed FOLDER</c> writes the missed frames there as PNG files; <c>--cache FOLDER</c> keeps the
/// map in that folder (built on the first run, loaded on later ones) instead of building it afresh;
/// <c>--unscaled-focal</c> sends the full sensor frame's focal length (1450 px) with every scaled frame, the
/// mistake of a client that forgets to scale it, to see that no such answer is a wrong SUCCESS;
/// <c>--focal-scale X</c> sends every frame's own focal length times X (a subtler mistake);
/// <c>--only I,J,...</c> sends only those frames of the run (the same frames as without it, to look again at misses) and prints
/// each one's true pose and rendering, so that a test can draw it again;
/// <c>--checked-poses FILE</c> only locates the frames in-process, one core, and writes the figures of every pose the
/// localizer checked (accepted or refused) with its true error to FILE as CSV, for tuning the acceptance rules;
/// with <c>--diagnose</c>, <c>--coverage</c> tells for each missed view's keypoints whether the map holds a close
/// descriptor at their true site points and how a clean render from the true pose (and from the map's nearest street
/// camera) compares, and <c>--reduced-matches</c> how many tentative matches fit the true pose when the frame is first
/// reduced (to a half, a third, a quarter).
/// </summary>
public sealed record BenchOptions(int Count, int Seed, bool SendGps, int Concurrency, bool Diagnose = false, string? DumpFolder = null,
    string? CacheFolder = null, bool UnscaledFocal = false, double FocalScale = 1,
    IReadOnlySet<int>? Only = null, string? CheckedPosesFile = null, bool Coverage = false, bool ReducedMatches = false)
{
    public static BenchOptions Parse(string[] args)
    {
        int count = 200, seed = 1, concurrency = Environment.ProcessorCount;
        bool gps = true, diagnose = false, unscaled = false, coverage = false, reducedMatches = false;
        double focalScale = 1;
        HashSet<int>? only = null;
        string? dump = null, cache = null, checkedPoses = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--count": count = int.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                case "--concurrency": concurrency = int.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                case "--no-gps": gps = false; break;
                case "--diagnose": diagnose = true; break;
                case "--dump-missed": dump = Value(args, ++i); break;
                case "--cache": cache = Value(args, ++i); break;
                case "--unscaled-focal": unscaled = true; break;
                case "--only": only = [.. Value(args, ++i).Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture))]; break;
                case "--checked-poses": checkedPoses = Value(args, ++i); break;
                case "--coverage": coverage = true; break;
                case "--reduced-matches": reducedMatches = true; break;
                case "--focal-scale": focalScale = double.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"Unknown argument '{args[i]}'. Use [--count N] [--seed S] [--no-gps] [--concurrency C] [--diagnose] [--dump-missed FOLDER] [--cache FOLDER] [--unscaled-focal] [--focal-scale X] [--only I,J,...] [--checked-poses FILE] [--coverage] [--reduced-matches].");
            }
        }
        if (count < 1) throw new ArgumentException("--count must be positive.");
        if (!(focalScale > 0)) throw new ArgumentException("--focal-scale must be positive.");
        if (concurrency < 1) throw new ArgumentException("--concurrency must be positive.");
        return new BenchOptions(count, seed, gps, concurrency, diagnose, dump, cache, unscaled, focalScale, only, checkedPoses, coverage, reducedMatches);
    }

    private static string Value(string[] args, int i) =>
        i < args.Length ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value.");
}
