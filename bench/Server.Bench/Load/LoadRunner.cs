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
        Func<int, HttpRequestMessage> request, Func<HttpResponseMessage, bool>? ok = null)
    {
        ok ??= r => r.IsSuccessStatusCode || r.StatusCode == System.Net.HttpStatusCode.NotModified;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false })
        {
            BaseAddress = server,
        };
        // Warm-up: connections opened, code paths jitted.
        for (var i = 0; i < connections * 4; i++) (await http.SendAsync(request(i))).Dispose();

        var latencies = new List<double>[connections];
        long requests = 0, failures = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var mine = latencies[worker] = new List<double>(1 << 16);
            for (var n = 0; clock.Elapsed < duration; n++)
            {
                var started = Stopwatch.GetTimestamp();
                using var message = request(worker * 1_000_000 + n);
                using var response = await http.SendAsync(message);
                await response.Content.LoadIntoBufferAsync();
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Interlocked.Increment(ref requests);
                if (!ok(response)) Interlocked.Increment(ref failures);
            }
        })));
        var seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new LoadResult(name, connections, requests, failures, seconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];
}
