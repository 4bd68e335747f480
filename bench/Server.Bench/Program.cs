using System.Globalization;
using Server.Bench.Fuzz;
using Server.Bench.Load;

namespace Server.Bench;

/// <summary>
/// The site server under load and under attack, on this machine only:
/// <c>load</c> measures requests/s of the feed, posting (SQLite, and PostgreSQL when a connection
/// string is given) and optionally locate, each next to a trivial minimal-API endpoint measured in
/// the same run; <c>fuzz</c> sends malformed requests and counts 5xx answers and stack traces.
/// </summary>
public static class Program
{
    private const string Usage = """
        dotnet run -c Release --project bench/Server.Bench -- load [--seconds 5] [--connections 8]
                   [--postgres CONNECTION] [--locate] [--posting]
        dotnet run -c Release --project bench/Server.Bench -- fuzz [--count 100000] [--seconds 600]
                   [--connections 16] [--seed 1] [--log FILE] [--no-tiny-images]
        --posting measures comment posting only (no feed GETs).
        PostgreSQL: --postgres, else COMMENTWALL_TEST_POSTGRES when set. Both modes start their own
        site server on 127.0.0.1; nothing is sent anywhere else.
        """;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 64 : 0;
        }
        var options = BenchArguments.Parse(args.Skip(1).ToArray());
        return args[0] switch
        {
            "load" => await LoadBench.RunAsync(options),
            "fuzz" => await FuzzBench.RunAsync(options),
            _ => Fail(),
        };

        static int Fail()
        {
            Console.Error.WriteLine(Usage);
            return 64;
        }
    }
}

/// <summary>The options of both modes: <c>--name value</c> pairs and bare flags.</summary>
public sealed class BenchArguments
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static BenchArguments Parse(string[] args)
    {
        var parsed = new BenchArguments();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("Unexpected argument: " + args[i]);
            var name = args[i][2..];
            var hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            parsed._values[name] = hasValue ? args[++i] : "true";
        }
        return parsed;
    }

    public int Int(string name, int fallback) => _values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public string? Text(string name) => _values.GetValueOrDefault(name);

    public bool Flag(string name) => _values.ContainsKey(name);
}
