/*
 * Checks how a UI_Rule_Image_View loads a picture by address, shows it and adjusts heights to its
 * aspect ratio. NewImageView places the view under a parent of a chosen name, and MemoryImageCache
 * plays the download: a request waits until the test calls Arrive, or is answered at once if the
 * picture is already there. The view's callback then fetches the sprite from the cache by address.
 * No test steps a frame, so the results must be in place when loadUrl, Arrive or FillImage
 * returns.
 */
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Quolm.Tool;
using SpatiaFrameWork;

namespace Module.Tests.UI;

public sealed class ImageViewTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly MemoryImageCache _cache = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>An in-memory stand-in for the image download cache: pictures are "downloaded" when the test says so.</summary>
    private sealed class MemoryImageCache : IImageCache
    {
        private readonly Dictionary<string, Sprite> _ready = new();
        private readonly List<Handle> _waiting = new();

        public int Requests { get; private set; }

        public IAsyncResHandle LoadAsyncImage(string url, Action<bool, string> callback)
        {
            Requests++;
            var handle = new Handle(url, callback);
            // For a known picture the callback runs before the handle is returned, so the view has
            // to cope with an answer arriving while it is still inside its own LoadAsyncImage
            // call.
            if (_ready.ContainsKey(url))
                callback(true, url);
            else
                _waiting.Add(handle);
            return handle;
        }

        public void clearCallBack(IAsyncResHandle pLoadHandle) => _waiting.Remove((Handle)pLoadHandle);

        public bool TryGetSprint2D(string url, out Sprite? sprite) => _ready.TryGetValue(url, out sprite);

        public void Arrive(string url, int width, int height)
        {
            // Stored first, because the callbacks below look the sprite up by address.
            _ready[url] = Sprite.Create(new Texture2D(width, height));
            // Works on a copy because the loop removes from the waiting list.
            foreach (var handle in _waiting.Where(h => h.url == url).ToArray())
            {
                _waiting.Remove(handle);
                handle.Callback(true, url);
            }
        }

        private sealed record Handle(string url, Action<bool, string> Callback) : IAsyncResHandle;
    }

    /// <summary>
    /// Starts with a parent of 300 by 50 and an image of 200 by 10. The widths differ, so the
    /// resulting height shows which of the two was resized and from which width it was calculated.
    /// </summary>
    private UI_Rule_Image_View NewImageView(string parentName, out RectTransform parent)
    {
        var parentObject = new SceneObject(parentName);
        parent = parentObject.AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(300, 50);
        var obj = new SceneObject("Picture");
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.sizeDelta = new Vector2(200, 10);
        var view = obj.AddComponent<UI_Rule_Image_View>();
        view._image = obj.AddComponent<Image>();
        view.imageCache = _cache;
        return view;
    }

    /// <summary>
    /// The width of 200 is kept and the height follows the picture: 200 * 100 / 400 = 50. The
    /// parent keeps its size.
    /// </summary>
    [Fact]
    public void A_loaded_picture_is_shown_and_the_image_keeps_its_aspect_ratio_at_its_width()
    {
        var view = NewImageView("Panel", out var parent);

        view.loadUrl("http://img/a.png");
        _cache.Arrive("http://img/a.png", 400, 100);

        Assert.NotNull(view._image!.sprite);
        Assert.Equal(new Vector2(200, 50), view._image.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(300, 50), parent.sizeDelta);
    }

    /// <summary>
    /// Differs from the previous case only in the parent's name, "Content". The height now comes
    /// from the parent's width, 300 * 100 / 400 = 75, and the image keeps its 200 by 10.
    /// </summary>
    [Fact]
    public void Inside_a_scroll_content_panel_the_panel_is_resized_instead()
    {
        var view = NewImageView("Content", out var parent);

        view.loadUrl("http://img/a.png");
        _cache.Arrive("http://img/a.png", 400, 100);

        Assert.Equal(new Vector2(300, 75), parent.sizeDelta);
        Assert.Equal(new Vector2(200, 10), view._image!.rectTransform.sizeDelta);
    }

    [Fact]
    public void A_picture_already_in_memory_is_shown_at_once()
    {
        _cache.Arrive("http://img/b.png", 100, 100);
        var view = NewImageView("Panel", out _);

        view.loadUrl("http://img/b.png");

        Assert.NotNull(view._image!.sprite);
        // A square picture at width 200 gives height 200.
        Assert.Equal(200f, view._image.rectTransform.sizeDelta.y);
    }

    [Fact]
    public void Loading_another_address_withdraws_the_first_request_and_clears_the_picture()
    {
        var view = NewImageView("Panel", out _);

        view.loadUrl("http://img/first.png");
        view.loadUrl("http://img/second.png");
        // The first request was withdrawn by the second loadUrl, so this arrival finds no waiting
        // handle and the image stays empty.
        _cache.Arrive("http://img/first.png", 400, 100);

        Assert.Null(view._image!.sprite);
        Assert.Equal("http://img/second.png", view.CurrentUrl);
        _cache.Arrive("http://img/second.png", 100, 200);
        // A picture of 100 by 200 shown at width 200 becomes 200 * 200 / 100 = 400 high.
        Assert.Equal(400f, view._image.rectTransform.sizeDelta.y);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_absent_address_clears_the_picture_and_asks_for_nothing(string? url)
    {
        _cache.Arrive("http://img/b.png", 100, 100);
        var view = NewImageView("Panel", out _);
        // A picture is shown first so that clearing it can be observed, and the request count is
        // taken afterwards so that only the absent address is measured.
        view.loadUrl("http://img/b.png");
        var requests = _cache.Requests;

        view.loadUrl(url);

        Assert.Null(view._image!.sprite);
        // The address is kept as given, so null and the empty string stay distinct.
        Assert.Equal(url, view.CurrentUrl);
        Assert.Equal(requests, _cache.Requests);
    }

    [Fact]
    public void A_callback_for_an_address_not_in_the_cache_or_without_the_image_is_ignored()
    {
        var view = NewImageView("Panel", out _);

        // Calls the callback directly and reports success for an address the cache does not hold;
        // the failed lookup, not the success flag, decides.
        view.FillImage(true, "http://img/unknown.png");
        Assert.Null(view._image!.sprite);

        _cache.Arrive("http://img/c.png", 100, 100);
        // Here the picture is in the cache but the image component is gone, so the callback must
        // return without throwing.
        EngineObject.DestroyImmediate(view._image);
        view.FillImage(true, "http://img/c.png");
        Assert.True(view._image.IsAbsent());
    }
}
