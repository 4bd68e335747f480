/*
 * Condenses the results of a pass into a text table. Format splits them into value lists and
 * reduces these with Quantile, which the diagnosis in the main program also calls, while Percent
 * sets counts against the number of queries. Values are formatted under the current culture, so
 * the caller should have set the invariant one.
 */
using System.Globalization;
using System.Text;

namespace Localization.Bench;

/// <summary>The printed summary of one pass over the query frames.</summary>
public static class ResultTable
{
    public static string Format(string title, IReadOnlyList<QueryResult> results)
    {
        // Errors exist only for located views, so the error rows describe those alone, whereas
        // latency and the percentages cover all queries.
        var located = results.Where(r => r.Located).ToList();
        var positions = located.Select(r => r.PositionErrorMetres * 100).ToList();
        var rotations = located.Select(r => r.RotationErrorDegrees).ToList();
        var latency = results.Select(r => r.Milliseconds).ToList();
        var sb = new StringBuilder();
        void Row(string name, string value) => sb.AppendLine(CultureInfo.InvariantCulture, $"| {name,-42} | {value,18} |");
        sb.AppendLine(CultureInfo.InvariantCulture, $"{title} ({results.Count} queries)");
        sb.AppendLine(CultureInfo.InvariantCulture, $"| {"measure",-42} | {"value",18} |");
        sb.AppendLine(CultureInfo.InvariantCulture, $"|{new string('-', 44)}|{new string('-', 20)}|");
        Row("located (SUCCESS)", Percent(located.Count, results.Count));
        Row("within 10 cm and 1°", Percent(results.Count(r => r.Within(0.10, 1.0)), results.Count));
        Row("within 3 cm and 0.2°", Percent(results.Count(r => r.Within(0.03, 0.2)), results.Count));
        Row("position error median / p95 (cm)", $"{Quantile(positions, 0.5):0.00} / {Quantile(positions, 0.95):0.00}");
        Row("rotation error median / p95 (°)", $"{Quantile(rotations, 0.5):0.000} / {Quantile(rotations, 0.95):0.000}");
        Row("position error max (cm)", $"{Quantile(positions, 1):0.00}");
        // Counts confidently wrong answers: exceeding either limit is enough.
        Row("SUCCESS off by more than 25 cm or 2°", $"{located.Count(r => r.PositionErrorMetres > 0.25 || r.RotationErrorDegrees > 2)}");
        Row("latency median / p95 (ms)", $"{Quantile(latency, 0.5):0.0} / {Quantile(latency, 0.95):0.0}");
        Row("latency p99 / max (ms)", $"{Quantile(latency, 0.99):0.0} / {Quantile(latency, 1):0.0}");
        // Exchanges without a server time carry NaN, which would otherwise sort in among the real
        // values and shift the quantiles.
        var server = results.Select(r => r.ServerMilliseconds).Where(double.IsFinite).ToList();
        Row("  of which server read + locate (ms)", $"{Quantile(server, 0.5):0.0} / {Quantile(server, 0.95):0.0}");
        var cpu = results.Select(r => r.BudgetMilliseconds).Where(double.IsFinite).ToList();
        Row("  locate CPU time median / p95 / max (ms)", $"{Quantile(cpu, 0.5):0.0} / {Quantile(cpu, 0.95):0.0} / {Quantile(cpu, 1):0.0}");
        string[] stageNames = ["detect", "match", "ransac", "guided"];
        // Only complete sets of four stage times are used, so indexing by stage name below stays
        // in range.
        var staged = results.Where(r => r.ServerStages is { Length: 4 }).ToList();
        if (staged.Count > 0)
            Row("  locate stages, median (ms)", string.Join(" ", stageNames.Select((_, i) => $"{Quantile(staged.Select(r => r.ServerStages![i]).ToList(), 0.5):0.0}")));
        // The size shown is that of the group's first frame, which stands for the group because
        // the generator derives size from orientation.
        foreach (var group in results.GroupBy(r => r.Frame.Hold).OrderBy(g => g.Key))
            Row($"  {group.Key} {group.First().Frame.Intrinsics.Width} × {group.First().Frame.Intrinsics.Height}: located / within 10 cm, 1°",
                $"{Percent(group.Count(r => r.Located), group.Count())} / {Percent(group.Count(r => r.Within(0.10, 1.0)), group.Count())}");
        return sb.ToString();
    }

    /// <summary>
    /// A dash avoids dividing by zero when there are no queries.
    /// </summary>
    private static string Percent(int part, int whole) => whole == 0 ? "-" : $"{100.0 * part / whole:0.0} %";

    /// <summary>Nearest-rank quantile; NaN for no values.</summary>
    public static double Quantile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        // The result is a value from the list, not an interpolation. With 10 values, 0.5 gives
        // rank 5, the lower of the middle two, and 0.95 gives 9.5, rounded up to rank 10, the
        // largest. The clamp lets a quantile of 0 return the smallest.
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
