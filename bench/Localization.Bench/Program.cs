/*
 * Renders one set of query frames and measures the locate service on it, pass by pass, printing a
 * report. After the map is ready and a warm-up is done, the frames go over HTTP one at a time,
 * then the adversarial frames, then the first set again with several requests in flight. The
 * one-at-a-time results feed the later sections: costliest frames, misses, dumped images and the
 * optional diagnosis, which locates the same frames in-process and joins both runs by frame index.
 * OpenCV's thread count is process-wide, so it is set anew before each kind of pass. The run
 * returns 0 however accurate the answers were.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Localization.Bench;
using OpenCvSharp;
using Site;
using SiteServer.Hosting;
using SiteServer.Localization;
using SiteServer.Security;

// Localization accuracy and latency through the real protocol: an in-process site server on
// 127.0.0.1, real HTTP, signed requests, frames rendered by the site's ray caster.
BenchOptions options;
try
{
    options = BenchOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    // Nothing has been created yet, so leaving here needs no clean-up. Code 2 tells rejected
    // arguments from a completed run.
    return 2;
}
// The default covers pool threads and the next line covers this one, so numbers in the report keep
// a decimal point whatever the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var site = SiteDefinition.LoadDefault();
// The folder name is unique per run, so two benchmarks can run side by side. The finally block at
// the end deletes it.
var dataFolder = Directory.CreateTempSubdirectory("localization-bench-").FullName;
string Random(int n) => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", n);
// These values differ from run to run, unlike the frames, which follow the seed. The client below
// signs with the AppKey and AppSecret of this same object, so both ends agree.
var credentials = new SiteCredentials
{
    AppKey = Random(16), AppSecret = Random(32), TenantId = Guid.NewGuid().ToString(),
    PeloraAppKey = "bench_key", PeloraSecretKey = Random(20), BaiduAppId = "12345678", BaiduApiKey = Random(24), BaiduSecretKey = Random(32),
};
try
{
    Console.WriteLine($"Rendering {options.Count} query frames (seed {options.Seed}) ...");
    var caster = new SiteRayCaster(new SiteTextureSet(site).Prepare());
    var generator = new QueryFrameGenerator(caster, options.Seed);
    // The filter comes after generation because all frames draw from one random sequence: asking
    // for frame 7 alone still renders the others, and so yields the same frame 7 as a full run.
    // ToList keeps the result, since enumerating again would draw new frames. After filtering, a
    // frame's Index is no longer its position in the list.
    var frames = Enumerable.Range(0, options.Count).Select(generator.Next).Where(f => options.Only is null || options.Only.Contains(f.Index)).ToList();
    if (options.Only is not null)
        foreach (var f in frames)
            Console.WriteLine($"#{f.Index} {f.Intrinsics.Width}x{f.Intrinsics.Height} true pose [R | T]: " +
                string.Join(";", f.Truth.ToPoseArray().Select(v => Math.Round(v, 5).ToString(CultureInfo.InvariantCulture))) +
                (f.Rendering is { } r
                    ? FormattableString.Invariant($"; held {f.Hold}, exposure {r.Exposure:R}, gamma {r.Gamma:R}, noise {r.NoiseSigma:R} (seed {r.NoiseSeed}), supersampling {r.Supersampling}")
                    : ""));
    Console.WriteLine($"  pose rule: {QueryFrameGenerator.Rule}");
    // The rejections are counted over all generated frames, including those the filter then
    // dropped, so they need not relate to the frame count printed beside them.
    Console.WriteLine($"  {frames.Count} frames, {generator.Rejected} random poses rejected: {generator.RejectedNearWall} nearer a facade, " +
        $"{generator.RejectedCoverage} too little facade or ground, {generator.RejectedFacadeShare} too little facade");

    // A fresh cache folder unless one is given, so the map is really built and its build time measured.
    string cacheFolder = options.CacheFolder ?? Path.Combine(dataFolder, "cache");
    var module = new LocalizationModule { CacheFolder = cacheFolder };
    // Declared inside the try block, the host is disposed before the finally block deletes the
    // data folder it works in. That holds for the early return and for exceptions too.
    await using var host = await SiteServerHost.StartAsync(new SiteServerOptions
    {
        Credentials = credentials,
        DataFolder = dataFolder,
        Site = site,
        Modules = [new HealthModule(), module],
        ConfigureLogging = logging => { },
    });
    // A missing registration stops the run here with a clear message instead of a null reference
    // further down.
    var map = host.Services.GetService(typeof(LocalizationMap)) as LocalizationMap ?? throw new InvalidOperationException("No localization map.");
    // Awaited before any request is sent, so building the map is reported on its own and does not
    // count towards a query's latency.
    var built = await map.GetInfoAsync();
    // Refused poses get their second look only once the server's textures are built: every frame is measured with it.
    await ((await map.GetLocalizerAsync()).DrawnViews?.PrepareAsync() ?? Task.CompletedTask);
    Console.WriteLine($"Map {(built.FromCache ? "loaded" : "built")}: {built.Features} features on {built.Surfaces} surfaces in {built.Elapsed.TotalSeconds:0.0} s; cache file {built.CacheBytes / 1e6:0.0} MB");
    // Servers in one process share the prepared map, so the cache file is read directly here.
    var loadClock = Stopwatch.StartNew();
    // The cache is looked up by the hash of the site's content, the same site the server was
    // started with.
    var loaded = new SiteServer.Localization.Map.FeatureMapCache(cacheFolder).TryLoad(site.ContentHash());
    // "NOT loaded" covers two cases: TryLoad returned nothing, or it returned a map whose feature
    // count differs from the one the server reported.
    Console.WriteLine($"Map from cache: {(loaded is { } m && m.Count == built.Features ? "loaded" : "NOT loaded")} in {loadClock.Elapsed.TotalSeconds:0.00} s");
    // Lets go of the second map, which the passes below do not need.
    loaded = null;

    // This mode replaces the benchmark: it writes the log from the in-process localizer and
    // returns before any HTTP client exists. The host and the temporary folder are still cleaned
    // up on the way out.
    if (options.CheckedPosesFile is { } checkedPosesFile)
    {
        Cv2.SetNumThreads(1);
        var recorded = await CheckedPoseLog.RecordAsync(await map.GetLocalizerAsync(), frames, options, checkedPosesFile,
            options.UnscaledFocal ? UnscaledSensorFocal : null);
        Console.WriteLine($"{recorded} checked poses of {frames.Count} frames written to {checkedPosesFile}");
        return 0;
    }

    using var http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    var client = new PhoneLocateClient(http, new Uri(host.BaseAddress, LocalizationModule.Route), credentials.AppKey, credentials.AppSecret, options.SendGps,
        options.UnscaledFocal ? UnscaledSensorFocal : null, options.FocalScale);
    // Warm-up on other frames: the JIT's first tiers and first native calls are not what a running server costs.
    var warmUp = new QueryFrameGenerator(caster, options.Seed + 1000);
    // Twelve frames cover each of the three ways to hold the phone four times, as the orientation
    // is the index modulo 3. The answers are dropped, and the separate generator leaves the
    // measured frames as they are.
    for (int i = 0; i < 12; i++) await client.LocateAsync(warmUp.Next(i));

    // One request at a time, OpenCV on one thread: the per-query cost on one core.
    Cv2.SetNumThreads(1);
    var single = new List<QueryResult>();
    var pausedBefore = GC.GetTotalPauseDuration();
    // A collection of an older generation also counts for the younger ones: a single gen2
    // collection raises all three numbers by one. The printed figures therefore overlap and must
    // not be added up.
    int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    foreach (var frame in frames) single.Add(QueryResult.From(frame, await client.LocateAsync(frame)));
    Console.WriteLine();
    Console.WriteLine($"Garbage collections in the single-threaded pass (client and server): gen0 {GC.CollectionCount(0) - collectionsBefore[0]}, " +
        $"gen1 {GC.CollectionCount(1) - collectionsBefore[1]}, gen2 {GC.CollectionCount(2) - collectionsBefore[2]}; " +
        $"paused {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds / frames.Count:0.00} ms per query");
    Console.WriteLine(ResultTable.Format($"Single-threaded, one request at a time{(options.SendGps ? ", with GPS" : ", no GPS")}", single));
    Console.WriteLine(TextureShare.Format(single));

    // Frames made to cost the most, one at a time on one core: all must answer FAIL, and quickly.
    var adversarial = AdversarialPass.Frames(site);
    // Holds one row per kind and size: the two worst times, the SUCCESS answers, the number of
    // requests and the last HTTP status.
    var worst = new Dictionary<string, (double Ms, double Cpu, int Success, int Count, int Status)>();
    for (int round = 0; round < 3; round++)
        foreach (var (frame, i) in adversarial.Select((f, i) => (f, i)))
        {
            var exchange = await client.LocateAsync(AdversarialPass.AsQuery(frame, i, site));
            var key = $"{frame.Kind} {frame.Width} × {frame.Height}";
            // A key not seen before gives a tuple of zeros, so the maxima and sums below need no
            // special first case.
            var seen = worst.GetValueOrDefault(key);
            // A request without a reported CPU time has NaN here. It counts as 0, because Math.Max
            // returns NaN once either side is NaN and the row would never recover.
            worst[key] = (Math.Max(seen.Ms, exchange.Milliseconds), Math.Max(seen.Cpu, double.IsFinite(exchange.BudgetMilliseconds) ? exchange.BudgetMilliseconds : 0),
                seen.Success + (exchange.Answer?.Status == "SUCCESS" ? 1 : 0), seen.Count + 1, exchange.StatusCode);
        }
    Console.WriteLine("Adversarial frames, one at a time, three rounds: slowest answer (ms), most locate CPU time (ms), SUCCESS answers, HTTP status");
    foreach (var (key, (ms, cpu, success, count, status)) in worst)
        Console.WriteLine($"  {key,-34} {ms,7:0.0} ms  cpu {cpu,6:0.0} ms  {success}/{count} SUCCESS  HTTP {status}");
    Console.WriteLine($"  slowest of all: {worst.Values.Max(w => w.Ms):0.0} ms, most CPU {worst.Values.Max(w => w.Cpu):0.0} ms; SUCCESS answers: {worst.Values.Sum(w => w.Success)}");
    Console.WriteLine();

    // Undoes the single-thread setting of the passes above, so that this pass may use every
    // processor.
    Cv2.SetNumThreads(Environment.ProcessorCount);
    // Each request writes only its own slot, so the parallel writes need no lock and the results
    // keep the order of the frames.
    var concurrent = new QueryResult[frames.Count];
    // Maps a frame's index to its slot: with only frames 4 and 9 selected, frame 9 goes to slot 1.
    // ToDictionary needs distinct indices, which the range they come from guarantees.
    var positionOf = frames.Select((f, i) => (f.Index, i)).ToDictionary(p => p.Index, p => p.i);
    var clock = Stopwatch.StartNew();
    // Client and server share this process and its cores, so the throughput also carries the
    // client's cost of preparing the requests.
    await Parallel.ForEachAsync(frames, new ParallelOptions { MaxDegreeOfParallelism = options.Concurrency },
        async (frame, _) => concurrent[positionOf[frame.Index]] = QueryResult.From(frame, await client.LocateAsync(frame)));
    double seconds = clock.Elapsed.TotalSeconds;
    Console.WriteLine(ResultTable.Format($"{options.Concurrency} requests in flight{(options.SendGps ? ", with GPS" : ", no GPS")}", concurrent));
    Console.WriteLine($"Throughput: {frames.Count / seconds:0.0} queries/s");

    Console.WriteLine("Costliest frames of the single-threaded pass (locate CPU time; stages detect, match, ransac, guided in ms):");
    // Answers without a CPU time are left out, as NaN could otherwise fill the list when few
    // frames have one.
    foreach (var r in single.Where(r => double.IsFinite(r.BudgetMilliseconds)).OrderByDescending(r => r.BudgetMilliseconds).Take(6))
        Console.WriteLine($"  #{r.Frame.Index}: cpu {r.BudgetMilliseconds:0.0} ms, wall {r.ServerMilliseconds:0.0} ms, {(r.Located ? "located" : "not located")}, " +
            $"stages {string.Join(" ", (r.ServerStages ?? []).Select(t => t.ToString("0.0", CultureInfo.InvariantCulture)))}");
    // A frame that was not located counts as a failure as well, since Within requires an answer.
    // The dump and the diagnosis below work on this list.
    var failures = single.Where(r => !r.Within(0.10, 1.0)).ToList();
    if (failures.Count > 0)
    {
        Console.WriteLine();
        Console.WriteLine("Views outside 10 cm / 1° (single-threaded pass):");
        foreach (var r in failures)
        {
            var c = r.Frame.Truth.Center;
            var f = r.Frame.Truth.Forward;
            // Heading is 0 along +Y and grows towards +X. A forward of (−1, 0, 0) gives −90, which
            // adding 360 and taking the remainder turns into 270. Pitch is positive when looking
            // up.
            double heading = (Math.Atan2(f.X, f.Y) * 180 / Math.PI + 360) % 360, pitch = Math.Asin(f.Z) * 180 / Math.PI;
            Console.WriteLine($"  #{r.Frame.Index} {r.Frame.Intrinsics.Width}x{r.Frame.Intrinsics.Height} at ({c.X:0.0}, {c.Y:0.0}, {c.Z:0.00}) heading {heading:0} pitch {pitch:0}: " +
                (r.Located ? $"{r.PositionErrorMetres * 100:0.0} cm, {r.RotationErrorDegrees:0.00}°" : $"not located (HTTP {r.StatusCode})"));
        }
    }
    if (options.DumpFolder is { } dump)
    {
        Directory.CreateDirectory(dump);
        foreach (var r in failures)
        {
            // Rows come before columns, so height is passed first. The pixels are one grey byte
            // each, row by row.
            using var image = Mat.FromPixelData(r.Frame.Intrinsics.Height, r.Frame.Intrinsics.Width, MatType.CV_8UC1, r.Frame.Luminance);
            Cv2.ImWrite(Path.Combine(dump, $"missed-{r.Frame.Index:000}.png"), image);
        }
        Console.WriteLine($"{failures.Count} missed frames written to {dump}");
    }
    if (options.Diagnose)
    {
        // In-process, one core: where the time goes, and why the missed views were missed.
        Cv2.SetNumThreads(1);
        var localizer = await map.GetLocalizerAsync();
        var totals = new List<double>();
        // The selector also fills totals. ToList runs it once per frame, in order; left lazy, each
        // later enumeration would locate again and add more times.
        var outcomes = frames.Select(frame =>
        {
            // Built before the clock starts, so only Locate is timed. The unscaled focal length
            // takes precedence over FocalScale. Otherwise an Fx of 604.17 with a scale of 1.02
            // becomes 616.25.
            var query = InProcess.Query(frame, options.SendGps, options.UnscaledFocal ? UnscaledSensorFocal : frame.Intrinsics.Fx * options.FocalScale);
            var started = Stopwatch.GetTimestamp();
            var outcome = localizer.Locate(query);
            totals.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            return outcome;
        }).ToList();
        var outcomeOf = frames.Zip(outcomes).ToDictionary(p => p.First.Index, p => p.Second);
        Console.WriteLine($"In-process locate, median / p95 (ms): {ResultTable.Quantile(totals, 0.5):0.0} / {ResultTable.Quantile(totals, 0.95):0.0}");
        // The server locates on pool threads: the same frames there, to see what the thread costs.
        var pooled = await Task.Run(() => frames.Select(frame =>
        {
            var query = InProcess.Query(frame, options.SendGps);
            var started = Stopwatch.GetTimestamp();
            localizer.Locate(query);
            return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }).ToList());
        Console.WriteLine($"In-process locate on a pool thread, median / p95 (ms): {ResultTable.Quantile(pooled, 0.5):0.0} / {ResultTable.Quantile(pooled, 0.95):0.0}");
        var parse = frames.Select(frame =>
        {
            var body = PhoneLocateClient.Body(frame, options.SendGps);
            var started = Stopwatch.GetTimestamp();
            // The result is ignored because only the reading time matters here; the body was built
            // before the clock started.
            SiteServer.Localization.Protocol.LocateRequestReader.TryRead(body, out _, out _);
            return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }).ToList();
        Console.WriteLine($"In-process request reading (JSON, Base64, gzip), median / p95 (ms): {ResultTable.Quantile(parse, 0.5):0.0} / {ResultTable.Quantile(parse, 0.95):0.0}");
        // The order must match the positions in StageMilliseconds, which are read by index below.
        string[] names = ["detect", "match", "ransac", "guided"];
        Console.WriteLine();
        Console.WriteLine("In-process stage times, median / p95 (ms): " + string.Join(", ", names.Select((name, i) =>
        {
            // An outcome with two stage times counts for detect and match but not for ransac or
            // guided, so the medians may rest on different numbers of frames.
            var times = outcomes.Where(o => o.StageMilliseconds.Length > i).Select(o => o.StageMilliseconds[i]).ToList();
            return $"{name} {ResultTable.Quantile(times, 0.5):0.0} / {ResultTable.Quantile(times, 0.95):0.0}";
        })));
        // How widely the inliers of good and of wrong answers spread over the image.
        var good = single.Where(r => r.Within(0.10, 1.0)).Select(r => outcomeOf[r.Frame.Index]).Where(o => o.Located).Select(o => o.CoveredCells).ToList();
        // Min throws on an empty list, so a run without good answers prints no line.
        if (good.Count > 0)
            Console.WriteLine($"Covered cells of good answers: min {good.Min()}, 1 % {ResultTable.Quantile(good.Select(c => (double)c).ToList(), 0.01):0}, median {ResultTable.Quantile(good.Select(c => (double)c).ToList(), 0.5):0}");
        // How closely the matches confirm the focal length sent, for good and for wrong answers.
        string Focal(IEnumerable<SiteServer.Localization.Pose.LocalizationOutcome> group)
        {
            var estimates = group.Where(o => o.Focal is not null).Select(o => o.Focal!).ToList();
            if (estimates.Count == 0) return "none";
            // As a logarithm times 100, this reads nearly as a percentage: a scale of 1.02 gives
            // 2.0.
            var deviation = estimates.Select(e => e.Deviation * 100).ToList();
            var sigma = estimates.Select(e => e.ScaleSigma * 100).ToList();
            var disagreement = estimates.Select(e => e.Disagreement).ToList();
            return $"{estimates.Count}: |ln scale| median / p99 / max {ResultTable.Quantile(deviation, 0.5):0.0} / {ResultTable.Quantile(deviation, 0.99):0.0} / {ResultTable.Quantile(deviation, 1):0.0} %, " +
                $"sigma median / p99 / max {ResultTable.Quantile(sigma, 0.5):0.0} / {ResultTable.Quantile(sigma, 0.99):0.0} / {ResultTable.Quantile(sigma, 1):0.0} %, " +
                $"disagreement median / p99 / max {ResultTable.Quantile(disagreement, 0.5):0.0} / {ResultTable.Quantile(disagreement, 0.99):0.0} / {ResultTable.Quantile(disagreement, 1):0.0} sigma";
        }
        Console.WriteLine("Focal length found by the matches, good answers " + Focal(single.Where(r => r.Within(0.10, 1.0)).Select(r => outcomeOf[r.Frame.Index])));
        // An answer 15 cm off falls in neither group, which keeps borderline cases out of the
        // comparison. Groups are chosen by the HTTP answers, while the figures come from the
        // in-process outcomes.
        Console.WriteLine("Focal length found by the matches, answers off by more than 25 cm or 2° " +
            Focal(single.Where(r => r.Located && !r.Within(0.25, 2.0)).Select(r => outcomeOf[r.Frame.Index])));
        foreach (var r in single.Where(r => r.Located && !r.Within(0.25, 2.0)))
            if (outcomeOf[r.Frame.Index].Focal is { } e)
                Console.WriteLine($"  #{r.Frame.Index}: {r.PositionErrorMetres * 100:0} cm off, focal x {e.Scale:0.000} ± {e.ScaleSigma:0.000}, {outcomeOf[r.Frame.Index].Inliers} inliers, " +
                    $"{outcomeOf[r.Frame.Index].HiddenShare:P0} hidden");
        var goodOutcomes = single.Where(r => r.Within(0.10, 1.0)).Select(r => outcomeOf[r.Frame.Index]).Where(o => o.Focal is not null).ToList();
        // The first list is sorted by disagreement in sigmas, the second by deviation. Both print
        // the signed logarithm, so a scale of 0.98 shows as −2.0 %.
        Console.WriteLine("Good answers closest to a refusal by focal length: " + string.Join(", ", goodOutcomes.OrderByDescending(o => o.Focal!.Disagreement).Take(6)
            .Select(o => $"{Math.Log(o.Focal!.Scale) * 100:0.0} % ({o.Focal.Disagreement:0.0} sigma)")) + "; largest deviations: " +
            string.Join(", ", goodOutcomes.OrderByDescending(o => o.Focal!.Deviation).Take(6).Select(o => $"{Math.Log(o.Focal!.Scale) * 100:0.0} % ({o.Focal.Disagreement:0.0} sigma)")));
        var hiddenShares = goodOutcomes.Select(o => o.HiddenShare * 100).ToList();
        Console.WriteLine($"Hidden share of good answers median / p99 / max: {ResultTable.Quantile(hiddenShares, 0.5):0} / {ResultTable.Quantile(hiddenShares, 0.99):0} / {ResultTable.Quantile(hiddenShares, 1):0} %");
        foreach (var r in failures)
        {
            var o = outcomeOf[r.Frame.Index];
            // The failure was seen over HTTP and this outcome is a separate run, so the frame may
            // be located here. Both lines are then printed.
            if (o.Located) Console.WriteLine($"  #{r.Frame.Index}: located in-process, {o.Inliers} inliers at {o.RmsPixels:0.00} px, ±{o.PositionSigma * 100:0.0} cm, {o.CoveredCells} cells");
            // A refused pose is converted through its 12 numbers into the site's pose type, whose
            // centre can be compared with the true one.
            string refused = o.Refused is { } pose
                ? $" (refused pose off by {SiteVector.Distance(SiteCameraPose.FromPoseArray(pose.ToPoseArray()).Center, r.Frame.Truth.Center) * 100:0.0} cm)" : "";
            Console.WriteLine($"  #{r.Frame.Index}: {o.Detail}{refused}; stages {string.Join(" ", o.StageMilliseconds.Select(t => t.ToString("0", CultureInfo.InvariantCulture)))} ms");
            Console.WriteLine($"    {InProcess.TentativeTruth(localizer, r.Frame, options.SendGps)}");
            if (options.Coverage)
            {
                Console.WriteLine($"    {MatchCoverage.Of(localizer, caster, r.Frame, options.SendGps)}");
                Console.WriteLine($"    {SamePoseMatch.Of(caster, r.Frame)}");
            }
            if (options.ReducedMatches)
            {
                // Each failure is matched again six times, from full size down to a quarter; only
                // full and half size are tried with both thresholds.
                foreach (var (scale, threshold) in new[] { (1.0, 12), (1.0, 6), (0.5, 12), (0.5, 6), (1.0 / 3, 6), (0.25, 6) })
                    Console.WriteLine($"    {ReducedFrameMatch.Of(localizer, r.Frame, scale, threshold)}");
            }
        }
    }
    return 0;
}
finally
{
    // Runs after a normal end, an early return or an exception. An IOException, say from a file
    // still in use, is swallowed so that it does not replace the run's own result. A cache folder
    // given outside this one is kept.
    try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
}

/// <summary>The phone camera's focal length in pixels of its full 1920 × 1080 frame.</summary>
internal partial class Program
{
    /// <summary>
    /// On an 800-pixel long side the same lens measures 1450 × 800 / 1920 = 604.2 px. Sending this
    /// constant instead overstates the focal length 2.4 times.
    /// </summary>
    public const double UnscaledSensorFocal = 1450;
}
