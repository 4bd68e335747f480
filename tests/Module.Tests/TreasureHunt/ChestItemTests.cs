/*
 * Checks how a UI_Chest_Item shows a chest's state and how it handles an icon that arrives late,
 * after a newer update, or after the chest is destroyed. NewItem builds the component by hand and
 * gives it the shared SlowImageCache, which holds requests until a test calls Arrive, so the order
 * of update, withdrawal, destruction and arrival is fixed by the test. One test replaces that
 * cache with the real AsyncImageDownload and a local server whose reply is held back. The engine
 * is created with the test class and must outlive the scene objects, so it is disposed last.
 */
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Module.Tests.Support;
using Quolm.Tool;

namespace Module.Tests.TreasureHunt;

public sealed class ChestItemTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly SlowImageCache _cache = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>An image cache whose pictures arrive when the test says; it can also ignore withdrawals.</summary>
    private sealed class SlowImageCache : IImageCache
    {
        private readonly Dictionary<string, Sprite> _ready = new();
        private readonly List<Handle> _waiting = new();

        public List<string> Requested { get; } = new();

        public int Withdrawn { get; private set; }

        /// <summary>
        /// When false, clearCallBack still counts the withdrawal but leaves the handle waiting, so
        /// a later Arrive calls back a requester that had already withdrawn.
        /// </summary>
        public bool HonourWithdrawals { get; set; } = true;

        public IAsyncResHandle LoadAsyncImage(string url, Action<bool, string> callback)
        {
            Requested.Add(url);
            var handle = new Handle(url, callback);
            _waiting.Add(handle);
            return handle;
        }

        public void clearCallBack(IAsyncResHandle pLoadHandle)
        {
            // Counted before the flag is checked, so tests can assert on withdrawals in both
            // modes.
            Withdrawn++;
            if (HonourWithdrawals)
                _waiting.Remove((Handle)pLoadHandle);
        }

        public bool TryGetSprint2D(string url, out Sprite? sprite) => _ready.TryGetValue(url, out sprite);

        public Sprite Arrive(string url)
        {
            // The sprite is stored before any callback runs, because a callback carries only the
            // address and the receiver has to look the picture up with TryGetSprint2D.
            var sprite = _ready[url] = Sprite.Create(new Texture2D(8, 8));
            // Iterates over a copy, since the loop removes handles from the list and a callback
            // may start a new request.
            foreach (var handle in _waiting.Where(h => h.url == url).ToArray())
            {
                _waiting.Remove(handle);
                handle.Callback(true, url);
            }
            return sprite;
        }

        /// <summary>
        /// As a record it compares by address and callback, so removal from the waiting list takes
        /// the first equal handle rather than one particular instance.
        /// </summary>
        private sealed record Handle(string url, Action<bool, string> Callback) : IAsyncResHandle;
    }

    /// <summary>
    /// Wires by hand the references that UpdateItem works on, and steps no frame, so a returned
    /// item has not yet had its first frame.
    /// </summary>
    private UI_Chest_Item NewItem()
    {
        var obj = new SceneObject("Chest");
        obj.AddComponent<RectTransform>();
        var item = obj.AddComponent<UI_Chest_Item>();
        item._image = Child(obj, "Icon").AddComponent<Image>();
        item._lockImg = Child(obj, "Lock").AddComponent<Image>();
        item._btn = obj.AddComponent<Button>();
        item.imageCache = _cache;
        return item;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.AddComponent<RectTransform>();
        child.transform.SetParent(parent.transform, false);
        return child;
    }

    /// <summary>
    /// White with zero alpha: the graphic stays in place but is invisible, which is how the tests
    /// expect a hidden lock or icon to look.
    /// </summary>
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// State 0 shows the lock and hides the icon, state 1 the reverse. The icon is requested in
    /// both, so a locked chest already has its picture loaded.
    /// </summary>
    public static TheoryData<int, Color, Color> States => new()
    {
        { 0, Color.white, Clear },
        { 1, Clear, Color.white },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_state_shows_the_lock_or_the_icon_and_the_icon_is_requested(int state, Color lockColor, Color iconColor)
    {
        var item = NewItem();

        item.UpdateItem(new NetMsg_Chest { state = state, iconurl = "http://h/chest.png" });

        Assert.Equal((lockColor, iconColor), (item._lockImg!.color, item._image!.color));
        Assert.Equal(["http://h/chest.png"], _cache.Requested);
        var sprite = _cache.Arrive("http://h/chest.png");
        Assert.Same(sprite, item._image.sprite);
    }

    [Fact]
    public void Another_state_leaves_both_colours()
    {
        var item = NewItem();
        // Red and blue are neither of the colours used for states 0 and 1, so any write by the
        // update would be noticed.
        item._lockImg!.color = Color.red;
        item._image!.color = Color.blue;

        item.UpdateItem(new NetMsg_Chest { state = 2, iconurl = "" });

        Assert.Equal((Color.red, Color.blue), (item._lockImg.color, item._image.color));
    }

    [Fact]
    public void An_opened_chest_without_an_icon_address_hides_the_lock_shows_an_empty_icon_and_asks_nothing()
    {
        var item = NewItem();

        item.UpdateItem(new NetMsg_Chest { state = 1, iconurl = "" });

        Assert.Equal((Clear, Color.white), (item._lockImg!.color, item._image!.color));
        Assert.Null(item._image.sprite);
        Assert.Empty(_cache.Requested);
    }

    [Fact]
    public void A_new_update_withdraws_the_previous_request_and_clears_the_old_picture()
    {
        var item = NewItem();
        item.UpdateItem(new NetMsg_Chest { state = 1, iconurl = "http://h/a.png" });
        _cache.Arrive("http://h/a.png");
        item.UpdateItem(new NetMsg_Chest { state = 1, iconurl = "http://h/b.png" });

        // Null because b.png has not arrived; without clearing, the picture of a.png would still
        // be showing. The withdrawal count is 1 even though a.png had already been delivered.
        Assert.Null(item._image!.sprite);
        Assert.Equal(1, _cache.Withdrawn);
        // From here the request for b.png survives its withdrawal, so its answer reaches the item
        // while c.png is current, and only the item's own address check can reject it.
        _cache.HonourWithdrawals = false;
        item.UpdateItem(new NetMsg_Chest { state = 1, iconurl = "http://h/c.png" });
        // A late answer for an address no longer shown does not replace the picture.
        _cache.Arrive("http://h/b.png");
        Assert.Null(item._image.sprite);
        Assert.Equal("http://h/c.png", item.CurrentUrl);
    }

    /// <summary>
    /// With true the cache drops the callback; with false it still calls into the destroyed chest,
    /// which must ignore it. Either way the destruction itself has to withdraw the request once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chest_destroyed_while_its_picture_loads_gets_no_picture(bool cacheHonoursWithdrawal)
    {
        _cache.HonourWithdrawals = cacheHonoursWithdrawal;
        var item = NewItem();
        // Kept in a local so the picture can still be inspected after the chest is gone.
        var icon = item._image!;
        item.UpdateItem(new NetMsg_Chest { state = 1, iconurl = "http://h/slow.png" });

        EngineObject.DestroyImmediate(item.sceneObject);
        _cache.Arrive("http://h/slow.png");

        Assert.Equal(1, _cache.Withdrawn);
        Assert.Null(icon.sprite);
    }

    [Fact]
    public void A_chest_destroyed_while_the_real_image_cache_downloads_its_picture_is_left_alone_when_it_arrives()
    {
        var texture = new Texture2D(4, 2);
        texture.SetPixel(0, 0, Color.red);
        var png = texture.EncodeToPNG();
        using var release = new ManualResetEventSlim();
        using var server = new LocalHttpServer(_ =>
        {
            // Holds the reply until the test has destroyed the chest; the timeout keeps a failing
            // test from blocking the server for good.
            release.Wait(TimeSpan.FromSeconds(30));
            return new ServerReply(200, "OK", png, "image/png");
        });
        var cache = new SceneObject("AsyncImageDownload").AddComponent<AsyncImageDownload>();
        cache.Init("key_a", "secret");
        var item = NewItem();
        item.imageCache = cache;
        var icon = item._image!;
        var url = server.Url("/chest.png");
        using var log = Log.Capture();
        // Started under the host's context, so the download's completion returns through the frame
        // pump that PumpUntil drives.
        _engine.OnMainThread(() => item.UpdateItem(new NetMsg_Chest { state = 1, iconurl = url }));
        // Waits until the request has reached the server; otherwise the chest could be destroyed
        // before the download was really under way.
        _engine.PumpUntil(() => server.Received.Count == 1);

        _engine.OnMainThread(() => EngineObject.Destroy(item.sceneObject));
        // Destroy is deferred, unlike DestroyImmediate, so a frame has to pass before the reply is
        // released.
        _engine.Host.StepFrame();
        release.Set();
        // The download still completes into the cache; the destroyed chest is not touched by it.
        _engine.PumpUntil(() => cache.TryGetSprint2D(url, out _));
        // Extra frames give a late callback the chance to run and log an error before the
        // assertions look.
        _engine.Host.StepFrames(3);

        Assert.True(item.IsAbsent());
        Assert.Null(icon.sprite);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void On_its_first_frame_it_marks_itself_started_and_its_button_does_nothing_harmful()
    {
        var item = NewItem();
        Assert.False(item._isStarted);

        _engine.Host.StepFrame();
        Assert.True(item._isStarted);
        item._btn!.onClick.Invoke();
        Assert.True(item._isStarted);
    }
}
