/*
 * Runs the step-by-step operations of ResourceLoaderOld on a TaskRunner, with a running site
 * supplying the bundle addresses, hashes, bytes and authorisation value. LoadWeb and LoadLocal
 * start an operation on the main thread, pump frames until its callback has reported, and hand the
 * outcome to the test. The tests then check the status, the bundle's contents and the state of the
 * on-disk cache, including loads that must succeed without the server and requests that must fail
 * before any download.
 */
using Engine;
using Module.Tests.Support;
using Quolm;

namespace Module.Tests.Resources;

/// <summary>Asset bundles through the loader, against the real site server's bundle routes.</summary>
public sealed class ResourceLoaderTests : IDisposable
{
    private readonly RunningSite _site = RunningSite.Start();
    private readonly TestEngine _engine = new();
    private readonly TaskRunner _runner = TaskRunner.Create();

    public void Dispose()
    {
        _engine.Dispose();
        _site.Dispose();
    }

    private sealed record Outcome(AssetBundle? Bundle, int Status);

    /// <summary>
    /// Builds a new dictionary at each access, so a change made to one load's headers cannot reach
    /// another.
    /// </summary>
    private Dictionary<string, string> Authorized => new() { ["Authorization"] = _site.ContentAuthorization };

    /// <summary>
    /// Leaving the header out sends no authorisation. After the first callback three more frames
    /// run, so an operation that reports twice fails here and each test need not check for it.
    /// </summary>
    private List<Outcome> LoadWeb(string? url, string? hash, Dictionary<string, string>? header = null, string? body = null, string? method = "GET")
    {
        var outcomes = new List<Outcome>();
        _engine.OnMainThread(() => _runner.Run(ResourceLoaderOld.LoadAssetBundle((b, s) => outcomes.Add(new(b, s)), url, hash, header, body, method)));
        _engine.PumpUntil(() => outcomes.Count > 0);
        _engine.Host.StepFrames(3);
        Assert.Single(outcomes); // exactly once
        return outcomes;
    }

    private string WallUrl => _site.BundleUrl("danmu_wall");

    /// <summary>
    /// Taken from the site's own entry for the bundle, so it matches the bytes that the site
    /// serves.
    /// </summary>
    private string WallMd5 => _site.Bundles.Get("danmu_wall").Md5;

    [Fact]
    public void The_wall_bundle_loads_from_the_server_and_again_from_the_cache_without_the_server()
    {
        var first = LoadWeb(WallUrl, WallMd5, Authorized).Single();

        Assert.Equal(ResourceLoaderOld.STATUS_SUCCESS, first.Status);
        var wall = first.Bundle!.LoadAsset<SceneObject>("DanmuWall")!;
        foreach (var child in new[] { "StartCube", "EndCube", "Plane", "Barrage/ModelAni/Model/Barrage01/Content", "Barrage/ModelAni/Particle01" })
            Assert.NotNull(wall.transform.Find(child));
        Assert.Equal(1f, ResourceLoaderOld.OverallProgress);
        Assert.Empty(ResourceLoaderOld.ActiveDownloads);

        // With the server gone, the same address and hash still load: no download was needed.
        _site.Stop();
        var second = LoadWeb(WallUrl, WallMd5, Authorized).Single();
        Assert.Equal(ResourceLoaderOld.STATUS_SUCCESS, second.Status);
        Assert.NotNull(second.Bundle!.LoadAsset<SceneObject>("DanmuWall"));
    }

    [Fact]
    public void A_damaged_cached_bundle_is_fetched_again_and_a_hash_that_does_not_match_the_bytes_is_refused()
    {
        LoadWeb(WallUrl, WallMd5, Authorized);
        // The cache path depends on both address and hash, so the test can reach the very file the
        // next load will try.
        var cached = AssetBundleCache.EntryPath(WallUrl, Hash128.Parse(WallMd5));
        // Keeps the first 100 bytes: the file still exists but is cut short, so a loader that
        // checked only for existence would go wrong here.
        File.WriteAllBytes(cached, File.ReadAllBytes(cached)[..100]);

        var again = LoadWeb(WallUrl, WallMd5, Authorized).Single();
        Assert.Equal(ResourceLoaderOld.STATUS_SUCCESS, again.Status);
        // The download must also repair the cache: the file on disk equals the served bytes again.
        Assert.Equal(_site.Bundles.Get("danmu_wall").Bytes, File.ReadAllBytes(cached));

        // A well-formed hash of 32 hex digits that differs from the bundle's own, so it parses and
        // the load fails on the mismatch, not on its format.
        var otherVersion = "0123456789abcdef0123456789abcdef";
        var refused = LoadWeb(WallUrl, otherVersion, Authorized).Single();
        Assert.Equal(ResourceLoaderOld.STATUS_NOT_LOADABLE, refused.Status);
        Assert.Null(refused.Bundle);
        Assert.False(AssetBundleCache.IsCached(WallUrl, Hash128.Parse(otherVersion)));
    }

    [Fact]
    public void Refusals_of_the_server_and_an_unreachable_server_report_their_status_without_a_bundle()
    {
        // This address must not have been loaded earlier in the test: a cached copy would be
        // returned without asking the server, and the missing authorisation would go unnoticed.
        Assert.Equal(ResourceLoaderOld.STATUS_HTTP_FAILURE, LoadWeb(WallUrl, WallMd5, header: null).Single().Status);
        Assert.Equal(ResourceLoaderOld.STATUS_HTTP_FAILURE, LoadWeb(_site.BundleUrl("no_such_bundle"), WallMd5, Authorized).Single().Status);
        // POST is a valid loader method; the bundle route answers it with a refusal, not a bundle.
        var posted = LoadWeb(WallUrl, WallMd5, Authorized, body: "{}", method: "Post").Single();
        // An HTTP failure, not an invalid request, shows that the mixed-case "Post" passed the
        // loader's own check and reached the server.
        Assert.Equal(ResourceLoaderOld.STATUS_HTTP_FAILURE, posted.Status);

        // Port 0 makes the system choose a free port. It is read while the listener is open; once
        // the listener stops, nothing should answer there and the connection is refused.
        var closedPort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closedPort.Start();
        var port = ((System.Net.IPEndPoint)closedPort.LocalEndpoint).Port;
        closedPort.Stop();
        var unreachable = LoadWeb($"http://127.0.0.1:{port}/api/bundles/danmu_wall.glb", WallMd5, Authorized).Single();
        Assert.Equal(ResourceLoaderOld.STATUS_NETWORK_FAILURE, unreachable.Status);
        Assert.Null(unreachable.Bundle);
    }

    /// <summary>
    /// Columns are label, address, body and method; the label serves only as the failure message.
    /// The two POST rows have an accepted method and fail for their null or empty body.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> InvalidRequests => new()
    {
        { "no address", null, null, "GET" },
        { "empty address", "", null, "GET" },
        { "no method", "http://127.0.0.1/x.glb", null, null },
        { "empty method", "http://127.0.0.1/x.glb", null, "" },
        { "PUT", "http://127.0.0.1/x.glb", "{}", "PUT" },
        { "POST without a body", "http://127.0.0.1/x.glb", null, "POST" },
        { "post with an empty body", "http://127.0.0.1/x.glb", "", "post" },
    };

    [Theory]
    [MemberData(nameof(InvalidRequests))]
    public void Invalid_requests_report_status_1_at_once_on_both_web_paths(string what, string? url, string? body, string? method)
    {
        // Each list must end with exactly one status, so both a missing report and a repeated one
        // fail.
        var bundles = new List<int>();
        var bytes = new List<int>();
        _engine.OnMainThread(() =>
        {
            // The first step of the task reports, before any frame.
            _runner.Run(ResourceLoaderOld.LoadAssetBundle((_, s) => bundles.Add(s), url, WallMd5, null, body, method));
            _runner.Run(ResourceLoaderOld.LoadResourceBytes((_, s) => bytes.Add(s), url, "v1", body, method));
        });

        Assert.Equal([ResourceLoaderOld.STATUS_INVALID_REQUEST], bundles);
        Assert.Equal([ResourceLoaderOld.STATUS_INVALID_REQUEST], bytes);
        // The existence check comes first because enumerating a missing folder throws; a folder
        // that was never created passes as well as an empty one.
        Assert.False(Directory.Exists(ResourceLoaderOld.CacheDirectory) && Directory.EnumerateFileSystemEntries(ResourceLoaderOld.CacheDirectory).Any(), what);
    }

    [Fact]
    public void Without_a_callback_every_operation_does_nothing()
    {
        // The iterator is stepped by hand: false from the first MoveNext means it ended without
        // yielding, so no runner or frame is needed.
        Assert.False(ResourceLoaderOld.LoadAssetBundle(null, WallUrl, WallMd5, Authorized, null, "GET").MoveNext());
        // The cast gives null the one-argument callback type, which selects the overload for local
        // files.
        Assert.False(ResourceLoaderOld.LoadAssetBundle((Action<AssetBundle?>?)null, "/tmp/x.glb").MoveNext());
        Assert.False(ResourceLoaderOld.LoadResourceBytes(null, WallUrl, "v1", null, "GET").MoveNext());
    }

    [Fact]
    public void Local_bundles_load_from_a_file_and_an_empty_or_missing_path_gives_none()
    {
        var file = Path.Combine(Path.GetTempPath(), $"wall-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(file, _site.Bundles.Get("poi_marker").Bytes);
        try
        {
            var empty = new List<AssetBundle?>();
            // No frames are pumped here, so for an empty path the null must be reported in the
            // operation's first step.
            _engine.OnMainThread(() => _runner.Run(ResourceLoaderOld.LoadAssetBundle(empty.Add, "")));
            Assert.Equal([null], empty);

            Assert.Null(LoadLocal(file + ".missing"));
            var marker = LoadLocal(file);
            Assert.NotNull(marker!.LoadAsset<SceneObject>("PoiMarker")!.transform.Find("guzhuangnv_ok_ani_0705/Bip002"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_guides_clip_from_the_server_moves_her_in_the_dance_and_the_comments_end_animation_closes_it()
    {
        var marker = LoadWeb(_site.BundleUrl("poi_marker"), _site.Bundles.Get("poi_marker").Md5, Authorized).Single().Bundle!;
        var guide = EngineObject.Instantiate(marker.LoadAsset<SceneObject>("PoiMarker")!).transform.Find("guzhuangnv_ok_ani_0705")!;
        var animation = guide.sceneObject.GetComponent<Engine.Animation.LegacyAnimation>()!;
        var state = animation["Take 001"]!;
        Assert.Equal(40.2f, state.length, 3);
        // 40.2 seconds must hold 1206 frames, which fixes the clip's rate at 30 frames a second.
        Assert.Equal(1206f, state.length * state.frameRate, 1);

        var arm = guide.Find("Bip002/Bip002 Spine/Bip002 L UpperArm")!;
        // Normalised time is a fraction of the clip: 313 / 1206 is about 0.26, or some 10.4
        // seconds in.
        state.normalizedTime = 313f / (state.length * state.frameRate); // the dance's first frame
        animation.Play("Take 001");
        _engine.Host.StepFrame();
        // Read after one frame has been stepped, so the reference is a pose from the clip and not
        // the one the model was loaded with.
        var before = arm.localRotation;
        var widest = 0f;
        for (var frame = 0; frame < 150; frame++) // three seconds of the dance
        {
            _engine.Host.StepFrame();
            // Keeps the widest angle seen, because an arm that swings out and back could end close
            // to where it began.
            widest = MathF.Max(widest, Engine.Mathematics.Quaternion.Angle(before, arm.localRotation));
        }
        Assert.True(widest > 60f, $"her arm swings {widest} degrees in the dance");

        var wall = LoadWeb(WallUrl, WallMd5, Authorized).Single().Bundle!;
        // Clones just the Barrage child of the prefab, so the paths below start at ModelAni and
        // not at Barrage.
        var comment = EngineObject.Instantiate(wall.LoadAsset<SceneObject>("DanmuWall")!.transform.Find("Barrage")!.sceneObject);
        var animator = comment.transform.Find("ModelAni")!.sceneObject.GetComponent<Engine.Animation.Animator>()!;
        var model = comment.transform.Find("ModelAni/Model")!;
        _engine.Host.StepSeconds(0.5);
        Assert.Equal(Engine.Mathematics.Vector3.one, model.localScale); // resting
        animator.Play("Ani_End");
        // The end animation must be over by now, since the scale is compared with exactly zero.
        _engine.Host.StepSeconds(1.1);
        Assert.Equal(Engine.Mathematics.Vector3.zero, model.localScale);
    }

    /// <summary>
    /// Null is a valid result for a missing file, so completion is judged by the number of
    /// callbacks and not by the value.
    /// </summary>
    private AssetBundle? LoadLocal(string path)
    {
        var results = new List<AssetBundle?>();
        _engine.OnMainThread(() => _runner.Run(ResourceLoaderOld.LoadAssetBundle(results.Add, path)));
        _engine.PumpUntil(() => results.Count > 0);
        return Assert.Single(results);
    }
}
