/*
 * Measures a site server's endpoints side by side with a trivial server that runs for the whole
 * session. A local function in the main method does each measurement: it alternates rounds between
 * the two servers through LoadRunner, prints a row with the median figures and adds the site's
 * failures to a shared total, which decides the exit code. The SQLite, PostgreSQL and locate
 * sections each start their own site server in a subfolder of one temporary folder and dispose it
 * before the next begins. Within a section the feed is filled first, then read, and posting comes
 * last, because posting changes the feed.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Site;
using SiteServer.Content;
using SiteServer.Hosting;
using SiteServer.Localization;
using SiteServer.Security;

namespace Server.Bench.Load;

/// <summary>
/// Feed GET, comment POST (SQLite, PostgreSQL) and locate, each followed by the trivial endpoint
/// with the same method and connections, so the ratio compares like with like on a machine whose
/// load changes during the run. Client and servers share the machine: the figures are noisy.
/// </summary>
public static class LoadBench
{
    /// <summary>
    /// The {0} is filled with the feed limit by string.Format at each use.
    /// </summary>
    private const string Feed = "/api/bullet-screen-discovery/v1/bullet-screens/comments?siteId=hevin&poiId=wall-hevin-01&limit={0}&OS=Android&deviceId=d&phoneModel=m";
    private const string Post = "/api/bullet-screen-discovery/v2/bullet-screens/comments?OS=Android&deviceId=d&phoneModel=m";

    public static async Task<int> RunAsync(BenchArguments args)
    {
        var duration = TimeSpan.FromSeconds(args.Int("seconds", 5));
        var connections = args.Int("connections", 8);
        var postgres = args.Text("postgres") ?? Environment.GetEnvironmentVariable("COMMENTWALL_TEST_POSTGRES");
        var postingOnly = args.Flag("posting");
        var credentials = BenchServers.NewCredentials();
        var (trivial, trivialAddress) = await BenchServers.StartTrivialAsync();
        var rows = new List<(LoadResult Site, LoadResult Trivial)>();
        // Only the site's failures are added here; those of the trivial endpoint are neither
        // counted nor printed.
        long failuresSeen = 0;

        // The machine's load drifts during a run: the endpoint and its yardstick take turns in
        // short rounds, and the ratio is the median of the rounds' ratios.
        async Task Measure(string name, Uri site, int conns, Func<int, HttpRequestMessage> request, HttpMethod trivialMethod, string trivialPath = "/trivial")
        {
            // For POST the yardstick receives the same comment JSON as the site, so both sides
            // carry an equal request body.
            HttpRequestMessage Trivial(int n) => new(trivialMethod, trivialPath)
            {
                Content = trivialMethod == HttpMethod.Post ? new StringContent(CommentJson(n), Encoding.UTF8, "application/json") : null,
            };
            // With the default 5 s each round lasts 1 s, so a row takes about 10 s plus one
            // warm-up for each side.
            var round = duration / Rounds;
            var measured = new List<LoadResult>();
            var yardsticks = new List<LoadResult>();
            for (var i = 0; i < Rounds; i++)
            {
                // Only the first round warms up; later ones find the code already run under load,
                // though each opens a new client.
                measured.Add(await LoadRunner.RunAsync(name, site, conns, round, request, warmUp: i == 0));
                yardsticks.Add(await LoadRunner.RunAsync($"trivial {trivialMethod.Method} {(trivialPath == "/trivial" ? "" : "7.4 KB")}".TrimEnd(),
                    trivialAddress, conns, round, Trivial, warmUp: i == 0));
            }
            // Each round's site rate is divided by the yardstick rate taken right after it. Ratios
            // of 0.4, 0.5, 0.5, 0.6 and 0.9 give 0.5. The median rates in the row may come from
            // different rounds, so their quotient can differ from the printed ratio.
            var ratio = Median(measured.Zip(yardsticks, (m, t) => m.PerSecond / t.PerSecond));
            var row = (Median(measured), Median(yardsticks), ratio);
            rows.Add((row.Item1, row.Item2));
            failuresSeen += measured.Sum(m => m.Failures);
            Console.WriteLine(Format(row.Item1, row.Item2, ratio, measured.Sum(m => m.Failures)));
        }

        Console.WriteLine($"{duration.TotalSeconds:0} s per measurement in {Rounds} rounds taking turns with the trivial endpoint (medians), " +
                          $"{Environment.ProcessorCount} logical processors shared by client and servers");
        var folder = Directory.CreateTempSubdirectory("server-bench-").FullName;
        try
        {
            await using (var sqlite = await BenchServers.StartSiteAsync(credentials, Path.Combine(folder, "sqlite"), null, [new HealthModule(), new ContentModule()]))
            {
                // One hundred comments are enough to fill the largest feed limit measured below.
                await FillAsync(sqlite.BaseAddress, credentials, 100);
                if (!postingOnly) await MeasureFeeds();
                // Posting uses a fixed 50 connections; the connections option applies to the feed
                // rows.
                await Measure("comment POST, SQLite", sqlite.BaseAddress, 50, n => PostRequest(credentials, n), HttpMethod.Post);

                async Task MeasureFeeds()
                {
                    foreach (var limit in new[] { 100, 28 })
                        await Measure($"feed GET limit {limit}", sqlite.BaseAddress, connections, _ => Content(credentials, HttpMethod.Get, string.Format(CultureInfo.InvariantCulture, Feed, limit)), HttpMethod.Get);
                    // The same feed request again, now against the 7.4 KB yardstick, so that
                    // payload size weighs about equally on both sides.
                    await Measure("feed GET limit 100", sqlite.BaseAddress, connections, _ => Content(credentials, HttpMethod.Get, string.Format(CultureInfo.InvariantCulture, Feed, 100)), HttpMethod.Get, "/trivial-large");
                    // LoadRunner's default check accepts 304 as well as 2xx, so a revalidated feed
                    // is not counted as a failure.
                    await Measure("feed GET limit 100, If-None-Match", sqlite.BaseAddress, connections, _ => Revalidate(credentials, sqlite.BaseAddress), HttpMethod.Get);
                }
            }
            if (!string.IsNullOrEmpty(postgres))
            {
                var database = await CreateDatabaseAsync(postgres);
                await using var pg = await BenchServers.StartSiteAsync(credentials, Path.Combine(folder, "pg"), database, [new HealthModule(), new ContentModule()]);
                await FillAsync(pg.BaseAddress, credentials, 100);
                // Feeds are cached only once the change notices are heard.
                var feeds = (FeedCache)pg.Services.GetService(typeof(FeedCache))!;
                // Polls for at most 100 × 50 ms, about 5 s, and then goes on even if the cache is
                // still off.
                for (var i = 0; i < 100 && !feeds.Enabled; i++) await Task.Delay(50);
                if (!postingOnly)
                    await Measure("feed GET limit 100, PostgreSQL", pg.BaseAddress, connections, _ => Content(credentials, HttpMethod.Get, string.Format(CultureInfo.InvariantCulture, Feed, 100)), HttpMethod.Get);
                await Measure("comment POST, PostgreSQL", pg.BaseAddress, 50, n => PostRequest(credentials, n), HttpMethod.Post);
            }
            else Console.WriteLine("(no PostgreSQL: pass --postgres or set COMMENTWALL_TEST_POSTGRES)");

            if (args.Flag("locate"))
            {
                await using var locate = await BenchServers.StartSiteAsync(credentials, Path.Combine(folder, "locate"), null, [new HealthModule(), new LocalizationModule()]);
                var map = (LocalizationMap)locate.Services.GetService(typeof(LocalizationMap))!;
                // Loading the map here keeps that cost out of the first locate request.
                await map.GetLocalizerAsync();
                // The frame is rendered and compressed once; every locate request then sends the
                // same bytes, which keeps client work small during the measurement.
                var body = LocateBody();
                foreach (var conns in new[] { 1, 8 })
                    await Measure($"locate, {conns} concurrent", locate.BaseAddress, conns, _ => LocateRequest(credentials, body), HttpMethod.Post);
            }
        }
        finally
        {
            // By this point the site servers have been disposed by their own scopes, on success or
            // failure, so the folder holding their data can be deleted.
            await trivial.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
        return failuresSeen == 0 ? 0 : 1;
    }

    /// <summary>
    /// An odd number puts one round exactly in the middle: index 5 / 2 = 2 of the sorted five.
    /// </summary>
    private const int Rounds = 5;

    /// <summary>
    /// Picks a whole result by its throughput, so the printed p50 and p99 belong to the same round
    /// as the rate.
    /// </summary>
    private static LoadResult Median(List<LoadResult> results) => results.OrderBy(r => r.PerSecond).ElementAt(results.Count / 2);

    /// <summary>
    /// Expects exactly as many values as there are rounds, since the index comes from that constant
    /// and not from the sequence.
    /// </summary>
    private static double Median(IEnumerable<double> values) => values.Order().ElementAt(Rounds / 2);

    private static string Format(LoadResult site, LoadResult trivial, double ratio, long failures) => string.Create(CultureInfo.InvariantCulture,
        $"{site.Name,-34} {site.PerSecond,9:0} req/s  p50 {site.P50Ms,6:0.00} ms  p99 {site.P99Ms,7:0.00} ms  failures {failures,4}  | {trivial.Name} {trivial.PerSecond,8:0} req/s  ratio {ratio:0.00}x  ({site.Connections} connections)");

    /// <summary>
    /// Builds a new message at each call, because HttpClient refuses to send the same one twice.
    /// </summary>
    private static HttpRequestMessage Content(SiteCredentials credentials, HttpMethod method, string path)
    {
        var request = new HttpRequestMessage(method, path) { Headers = { Authorization = AuthenticationHeaderValue.Parse(BasicAuthorization.Format(credentials.Content)) } };
        request.Headers.Add("TenantId", credentials.TenantId);
        return request;
    }

    /// <summary>
    /// Kept for the whole process once fetched. It stays current only while the feed is unchanged,
    /// which is why the revalidation row must run before the posting row.
    /// </summary>
    private static string? s_etag;

    /// <summary>A client that holds the current feed and asks whether it changed (304).</summary>
    private static HttpRequestMessage Revalidate(SiteCredentials credentials, Uri site)
    {
        // LoadRunner times the building of a request too. The blocking fetch of the tag happens on
        // the first calls, which fall into the first round's warm-up and so stay out of the
        // measured latencies.
        if (s_etag is null)
        {
            using var http = new HttpClient { BaseAddress = site };
            using var first = http.Send(Content(credentials, HttpMethod.Get, string.Format(CultureInfo.InvariantCulture, Feed, 100)));
            s_etag = first.Headers.ETag!.Tag;
        }
        var request = Content(credentials, HttpMethod.Get, string.Format(CultureInfo.InvariantCulture, Feed, 100));
        request.Headers.TryAddWithoutValidation("If-None-Match", s_etag);
        return request;
    }

    private static HttpRequestMessage PostRequest(SiteCredentials credentials, int n)
    {
        var request = Content(credentials, HttpMethod.Post, Post);
        request.Content = new StringContent(CommentJson(n), Encoding.UTF8, "application/json");
        return request;
    }

    /// <summary>
    /// The text repeats after 100,000 numbers and the user after 50. Worker 1 warms up from
    /// 1,500,000, so its n = 1,500,007 gives "bench 7" from "u7". Worker numbers start at multiples
    /// of 1,000,000, so different workers send the same sequence of comments.
    /// </summary>
    private static string CommentJson(int n) => JsonSerializer.Serialize(new SendComment("wall-hevin-01", "Teahouse", "TXT", "bench " + n % 100000, "BLUE", "u" + n % 50));

    /// <summary>
    /// Posts one comment at a time and throws at the first status that isn't a success, so no
    /// measurement starts on a partly filled feed.
    /// </summary>
    private static async Task FillAsync(Uri site, SiteCredentials credentials, int count)
    {
        using var http = new HttpClient { BaseAddress = site };
        for (var i = 0; i < count; i++)
        {
            using var response = await http.SendAsync(PostRequest(credentials, i));
            response.EnsureSuccessStatusCode();
        }
    }

    /// <summary>
    /// The given connection string must belong to a role that may create databases. The result is
    /// the same string pointed at the new database, whose random name keeps runs apart.
    /// </summary>
    private static async Task<string> CreateDatabaseAsync(string admin)
    {
        var name = "cw_bench_" + Guid.NewGuid().ToString("N");
        await using var connection = new Npgsql.NpgsqlConnection(admin);
        await connection.OpenAsync();
        // The name is made of hex digits here; CREATE DATABASE takes no parameters.
        await using var command = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    /// <summary>One street frame as the phone sends it: 800 × 600 luminance from eye height, gzip and Base64.</summary>
    private static byte[] LocateBody()
    {
        var site = SiteDefinition.LoadDefault();
        // Size, focal lengths and centre must match the cameraConfig sent below, since the pixels
        // are rendered with these values.
        var intrinsics = new CameraIntrinsics(800, 600, 700, 700, 400, 300);
        var pose = SiteCameraPose.LookAt(new SiteVector(0, 20, 1.6), new SiteVector(6, 30, 1.8));
        var pixels = new SiteRayCaster(site).RenderLuminance(pose, intrinsics);
        using var gzipped = new MemoryStream();
        // The gzip stream is disposed before the bytes are read, because its last block and
        // trailer are written only then; leaveOpen keeps the memory stream usable afterwards.
        using (var gzip = new GZipStream(gzipped, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(pixels);
        return JsonSerializer.SerializeToUtf8Bytes(new
        {
            image = Convert.ToBase64String(gzipped.ToArray()),
            cameraConfig = new { width = 800, height = 600, fx = 700.0, fy = 700.0, cx = 400.0, cy = 300.0 },
            zipType = "gzip",
            gpsEnabled = false,
        });
    }

    /// <summary>
    /// Signs in with the App credentials, unlike the feed and comment requests, which use the
    /// Content ones and add a TenantId header.
    /// </summary>
    private static HttpRequestMessage LocateRequest(SiteCredentials credentials, byte[] body) => new(HttpMethod.Post, "/api/visual-localization/v1/locate")
    {
        Headers = { Authorization = AuthenticationHeaderValue.Parse(BasicAuthorization.Format(credentials.App)) },
        Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
    };
}
