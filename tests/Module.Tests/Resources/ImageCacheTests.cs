/*
 * Drives AsyncImageDownload from request to stored file: a test asks for an address on a local
 * HTTP server, pumps engine frames until the expected callbacks are in _told, then compares those
 * records with the requests received, the textures and the files on disk. The constructor starts
 * the server before it makes the cache. Request runs the load on the engine's main thread, and the
 * _release gate lets a test hold replies back while it changes pending requests.
 */
using System.Text;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Module.Tests.Support;
using Quolm.Tool;

namespace Module.Tests.Resources;

/// <summary>The image download cache against a real HTTP server on 127.0.0.1, on the virtual clock.</summary>
public sealed class ImageCacheTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LocalHttpServer _server;
    /// <summary>
    /// Starts open, so replies pass straight through until a test calls Reset.
    /// </summary>
    private readonly ManualResetEventSlim _release = new(initialState: true);
    private readonly byte[] _picture;
    private AsyncImageDownload _cache;

    public ImageCacheTests()
    {
        // Width and height differ, so swapping them would fail the later size checks.
        var texture = new Texture2D(4, 2);
        texture.SetPixel(0, 0, Color.red);
        _picture = texture.EncodeToPNG();
        _server = new LocalHttpServer(request =>
        {
            // The wait is bounded, so a test that fails with the gate closed cannot hold the
            // server's handler for ever.
            _release.Wait(TimeSpan.FromSeconds(30));
            return request.Target switch
            {
                "/missing.png" => ServerReply.Text(404, "Not Found", "none"),
                "/text.png" => ServerReply.Text(200, "OK", "not a picture"),
                _ => new ServerReply(200, "OK", _picture, "image/png"),
            };
        });
        _cache = NewCache();
    }

    public void Dispose()
    {
        // Opened before the server is disposed, so a handler still waiting on the gate can finish.
        _release.Set();
        _server.Dispose();
        _engine.Dispose();
    }

    private AsyncImageDownload NewCache()
    {
        var cache = new SceneObject("AsyncImageDownload").AddComponent<AsyncImageDownload>();
        // These two values return in the Authorization check as the Base64 of "key_a:secret".
        cache.Init("key_a", "secret");
        return cache;
    }

    private readonly List<(string Who, bool Success, string Url)> _told = new();

    private Action<bool, string> Requester(string who) => (success, url) => _told.Add((who, success, url));

    private AsyncResHandle Request(string path, string who)
    {
        AsyncResHandle? handle = null;
        // The handle is assigned inside the lambda, so this relies on OnMainThread running the
        // action before it returns.
        _engine.OnMainThread(() => handle = _cache.LoadAsyncImageHandle(_server.Url(path), Requester(who)));
        return handle!;
    }

    [Fact]
    public void Two_requests_in_one_frame_fetch_twice_and_both_are_told_once_in_order()
    {
        Request("/a.png", "first");
        Request("/a.png", "second");
        _engine.PumpUntil(() => _told.Count >= 2 && _server.Received.Count == 2);
        // A duplicate callback would get five more frames to arrive before the exact list
        // comparison.
        _engine.Host.StepFrames(5);

        Assert.Equal([("first", true, _server.Url("/a.png")), ("second", true, _server.Url("/a.png"))], _told);
        Assert.Equal(2, _server.Received.Count);
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("key_a:secret")), _server.Received[0].Header("Authorization"));
        Assert.True(_cache.TryGetTexture(_server.Url("/a.png"), out var texture));
        Assert.Equal((4, 2), (texture!.width, texture.height));
    }

    [Fact]
    public void A_ready_address_is_answered_inside_the_call_without_a_request()
    {
        Request("/b.png", "first");
        _engine.PumpUntil(() => _told.Count == 1);

        var answeredBeforeReturn = false;
        // No frame is pumped after this call, so the flag can be true only if the callback ran
        // before the call returned.
        _cache.LoadAsyncImageHandle(_server.Url("/b.png"), (ok, _) => answeredBeforeReturn = ok);

        Assert.True(answeredBeforeReturn);
        Assert.Single(_server.Received);
    }

    [Fact]
    public void A_withdrawn_request_is_never_told_but_the_picture_still_lands()
    {
        // With the gate closed neither download can complete, so the withdrawal surely comes
        // before any answer.
        _release.Reset();
        var withdrawn = Request("/c.png", "withdrawn");
        Request("/c.png", "kept");
        _cache.clearCallBack(withdrawn);
        _release.Set();
        // Both requests must reach the server although one requester has withdrawn; the extra
        // frames below would expose a late call to it.
        _engine.PumpUntil(() => _told.Count >= 1 && _server.Received.Count == 2);
        _engine.Host.StepFrames(5);

        Assert.Equal(["kept"], _told.Select(t => t.Who));
        Assert.True(_cache.TryGetTexture(_server.Url("/c.png"), out _));
    }

    [Fact]
    public void Sprites_cover_the_whole_picture_are_named_after_the_address_hash_and_made_once()
    {
        var url = _server.Url("/d.png");
        Request("/d.png", "x");
        _engine.PumpUntil(() => _told.Count == 1);

        Assert.True(_cache.TryGetSprint2D(url, out var sprite));
        Assert.True(_cache.TryGetSprint2D(url, out var again));
        Assert.Same(sprite, again);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite!.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        Assert.Equal("ds_" + ImageFileCacheName(url), sprite.name);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_address_has_no_texture(string? url)
    {
        Assert.False(_cache.TryGetTexture(url, out var texture));
        Assert.Null(texture);
        Assert.False(_cache.TryGetSprint2D(url!, out _));
    }

    [Theory]
    [InlineData("/missing.png")]
    [InlineData("/text.png")]
    public void A_failed_fetch_tells_the_requesters_failure_and_stores_nothing(string path)
    {
        Request(path, "x");
        _engine.PumpUntil(() => _told.Count == 1);

        // The two rows fail differently: one reply is a 404, the other a 200 whose body does not
        // decode as a picture.
        Assert.Equal(("x", false), (_told[0].Who, _told[0].Success));
        Assert.False(_cache.TryGetTexture(_server.Url(path), out _));
        Assert.False(File.Exists(ImageCacheFolder + ImageFileCacheName(_server.Url(path))));
    }

    [Fact]
    public void Pictures_are_kept_in_ImageCache_and_read_from_there_by_a_new_cache()
    {
        var url = _server.Url("/e.png");
        Request("/e.png", "x");
        _engine.PumpUntil(() => _told.Count == 1);
        var file = ImageCacheFolder + ImageFileCacheName(url);
        // The file may appear after the callback, so this polls in real time for up to 30 seconds
        // instead of assuming it is there.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(file), TimeSpan.FromSeconds(30)), "the picture reached the disk");
        Assert.Equal(_picture, File.ReadAllBytes(file));

        DestroyCache();
        Assert.False(_cache.TryGetTexture(url, out _)); // its maps are gone
        _cache = NewCache();
        Request("/e.png", "later");
        _engine.PumpUntil(() => _told.Count == 2);

        Assert.True(_told[1].Success);
        // The count covers both loads, so a single request proves that the second cache read the
        // file.
        Assert.Single(_server.Received);
    }

    [Fact]
    public void File_names_are_the_decimal_address_hash_with_its_sign()
    {
        // Fifty addresses are hashed so that a negative value turns up among them; one address
        // could leave the sign untested.
        var names = Enumerable.Range(0, 50).Select(i => ImageFileCacheName("http://h/" + i)).ToList();

        Assert.Contains(names, n => n.StartsWith('-'));
        Assert.All(names, n => Assert.Matches("^-?[0-9]+$", n));
        Assert.Equal(ImageFileCacheName("http://h/1"), ImageFileCacheName("http://h/1"));
    }

    [Fact]
    public void The_instance_registers_for_the_image_items_and_is_made_again_after_destruction()
    {
        // Removes the cache made by the constructor, so it cannot be the object that Instance
        // returns.
        DestroyCache();
        var made = AsyncImageDownload.Instance;

        Assert.Same(made, AsyncImageDownload.GetInstance());
        Assert.Same(made, ImageCacheSource.Current);
        Assert.Equal("AsyncImageDownload", made.sceneObject.name);
        EngineObject.DestroyImmediate(made.sceneObject);
        Assert.NotSame(made, AsyncImageDownload.Instance);
    }

    private void DestroyCache() => EngineObject.DestroyImmediate(_cache.sceneObject);

    private static string ImageCacheFolder => Application.persistentDataPath + "/ImageCache/";

    /// <summary>
    /// Uses the module's own naming, so the path checks follow it if it changes; the
    /// digits-and-sign pattern is checked in its own test.
    /// </summary>
    private static string ImageFileCacheName(string url) => ImageCacheNames.For(url);
}
