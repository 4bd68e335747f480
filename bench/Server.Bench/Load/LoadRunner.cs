using System.Diagnostics;

namespace Server.Bench.Load;

public sealed record LoadResult(string Name, int Connections, long Requests, long Failures, double Seconds, double P50Ms, double P99Ms)
{
    public double PerSecond => Requests / Seconds;
}

/// <summary>
/// Keeps <c>connections</c> requests in flight for a fixed time, each worker sending its next
/// request when the last one is answered (closed loop), and counts the answers with the
/// expected status.
/// </summary>
public static class LoadRunner
{
    public static async Task<LoadResult> RunAsync(string name, Uri server, int connections, TimeSpan duration,
        Func<int, HttpRequestMessage> request, Func<HttpResponseMessage, bool>? ok = null, bool warmUp = true)
    {
        ok ??= r => r.IsSuccessStatusCode || r.StatusCode == System.Net.HttpStatusCode.NotModified;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false })
        {
            BaseAddress = server,
        };
        // Warm-up under the same load: connections opened, and the hot paths through the JIT's
        // tiers (a few hundred requests are not enough for that).
        if (warmUp) await Loop(WarmUp, new List<double>[connections], new long[2], worker => worker * 1_000_000 + 500_000);

        var latencies = new List<double>[connections];
        var counts = new long[2];
        var seconds = await Loop(duration, latencies, counts, worker => worker * 1_000_000);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new LoadResult(name, connections, counts[0], counts[1], seconds, Percentile(all, 0.50), Percentile(all, 0.99));

        async Task<double> Loop(TimeSpan length, List<double>[] latencies, long[] counts, Func<int, int> firstNumber)
        {
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
            {
                var mine = latencies[worker] = new List<double>(1 << 16);
                for (var n = firstNumber(worker); clock.Elapsed < length; n++)
                {
                    var started = Stopwatch.GetTimestamp();
                    using var message = request(n);
                    using var response = await http.SendAsync(message);
                    await response.Content.LoadIntoBufferAsync();
                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    Interlocked.Increment(ref counts[0]);
                    if (!ok(response)) Interlocked.Increment(ref counts[1]);
                }
            })));
            return clock.Elapsed.TotalSeconds;
        }
    }

    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];
}
