/*
 * Runs one fuzzing session from start to verdict in a single method. A server with its default
 * modules starts on a temporary data folder, and a set of workers, each with its own generator and
 * raw connection, draws request numbers from one shared counter until the count or the time runs
 * out. Answers are tallied by request kind and status in a shared dictionary. The order at the end
 * matters: the server stops first, then the log is closed, and only then is the log file read for
 * the verdict.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using SiteServer.Hosting;
using SiteServer.Localization;

namespace Server.Bench.Fuzz;

/// <summary>
/// Sends a bounded number of malformed requests (and stops at a time limit) to a site server it
/// starts on 127.0.0.1, then reads the server's log. Passes (exit 0) when no answer was 5xx and
/// the log holds no stack trace.
/// </summary>
public static class FuzzBench
{
    /// <summary>
    /// Unanswered requests and error lines in the log are printed but don't affect the exit code;
    /// only 5xx answers and stack-trace lines do.
    /// </summary>
    public static async Task<int> RunAsync(BenchArguments args)
    {
        var count = args.Int("count", 100_000);
        var limit = TimeSpan.FromSeconds(args.Int("seconds", 600));
        var connections = args.Int("connections", 16);
        var seed = args.Int("seed", 1);
        // Frames of 1 or 2 px a side are refused inside the localizer; this leaves them out of a run.
        var tinyImages = !args.Flag("no-tiny-images");
        var folder = Directory.CreateTempSubdirectory("server-fuzz-").FullName;
        var logPath = args.Text("log") ?? Path.Combine(folder, "server.log");
        var credentials = BenchServers.NewCredentials();
        var log = new FileLog(logPath);

        var byStatus = new ConcurrentDictionary<(string Kind, int Status), int>();
        var sent = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            await using (var server = await BenchServers.StartSiteAsync(credentials, folder, null, SiteServerModules.CreateDefault(),
                             logging => logging.AddProvider(log).SetMinimumLevel(LogLevel.Information)))
            {
                // Locate requests that pass the reader meet the map, so it is loaded before the clock counts.
                await ((LocalizationMap)server.Services.GetService(typeof(LocalizationMap))!).GetLocalizerAsync();
                clock.Restart();
                var endpoint = RawConnection.Loopback(server.BaseAddress);
                await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
                {
                    // Each worker gets its own seed: with seed 1 and 16 connections they run from
                    // 1000 to 1015, and seed 2 starts at 2000, so runs share no worker seed up to
                    // 1000 connections.
                    var requests = new MalformedRequests(credentials, seed * 1000 + worker);
                    using var connection = new RawConnection(endpoint);
                    while (clock.Elapsed < limit)
                    {
                        // The increment gives each request a unique number across workers. A
                        // worker that draws one past the count stops without sending, so this
                        // counter can end above the count and the report sums the tally instead.
                        var n = Interlocked.Increment(ref sent);
                        if (n > count) break;
                        // Numbers 500, 1000 and so on become tiny images, 200 of them in a run of
                        // 100,000.
                        var fuzz = tinyImages && n % 500 == 0 ? requests.TinyImage() : requests.Next();
                        var status = await connection.SendAsync(fuzz.Bytes, fuzz.CloseAfter);
                        byStatus.AddOrUpdate((fuzz.Kind, status), 1, (_, c) => c + 1);
                    }
                })));
            }
        }
        finally
        {
            log.Dispose();
        }

        var total = byStatus.Values.Sum();
        var elapsed = clock.Elapsed;
        Console.WriteLine($"{total} malformed requests in {elapsed.TotalSeconds:0.0} s ({total / elapsed.TotalSeconds:0}/s), {connections} connections, seed {seed}");
        Console.WriteLine($"{"kind",-16} {"sent",8} {"2xx",7} {"3xx",7} {"4xx",7} {"5xx",7} {"no answer",10}");
        foreach (var kind in byStatus.Keys.Select(k => k.Kind).Distinct().Order())
        {
            // Class(400) sums statuses 400 to 499. Status 0 falls in none of the four classes and
            // has its own column.
            int Class(int low) => byStatus.Where(e => e.Key.Kind == kind && e.Key.Status >= low && e.Key.Status < low + 100).Sum(e => e.Value);
            var noAnswer = byStatus.Where(e => e.Key.Kind == kind && e.Key.Status == 0).Sum(e => e.Value);
            var all = byStatus.Where(e => e.Key.Kind == kind).Sum(e => e.Value);
            Console.WriteLine($"{kind,-16} {all,8} {Class(200),7} {Class(300),7} {Class(400),7} {Class(500),7} {noAnswer,10}");
        }
        var fiveHundreds = byStatus.Where(e => e.Key.Status >= 500).Sum(e => e.Value);
        var lines = File.ReadLines(logPath).ToList();
        // .NET prints each stack frame on a line starting with three spaces and "at", so one
        // exception adds as many lines as it has frames.
        var traces = lines.Count(l => l.StartsWith("   at ", StringComparison.Ordinal));
        var errors = lines.Count(l => l.StartsWith("Error ", StringComparison.Ordinal) || l.StartsWith("Critical ", StringComparison.Ordinal));
        Console.WriteLine($"5xx answers: {fiveHundreds}; log: {lines.Count} lines, {errors} errors, {traces} stack-trace lines ({logPath})");
        if (args.Text("log") is null) Directory.Delete(folder, recursive: true);
        return fiveHundreds == 0 && traces == 0 ? 0 : 1;
    }
}
