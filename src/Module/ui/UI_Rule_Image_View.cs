using Engine;
using Engine.UI;
using Quolm.Tool;

namespace SpatiaFrameWork;

/// <summary>Shows a remote picture through the image cache, keeping its aspect ratio at the rectangle's width.</summary>
public sealed class UI_Rule_Image_View : Behaviour
{
    private const string ScrollContentName = "Content";

    public Image? _image;
    private string? _currurl;
    [NotCloned] private IAsyncResHandle? _currload;
    // Templates may set it; nothing here reads or writes it.
    public bool _isStarted;

    /// <summary>The cache used; the process's <see cref="ImageCacheSource.Current"/> unless set.</summary>
    [NotCloned] public IImageCache? imageCache;

    public string? CurrentUrl => _currurl;

    private IImageCache? Cache => imageCache ?? ImageCacheSource.Current;

    public void loadUrl(string? pUrl)
    {
        clearpre();
        _currurl = pUrl;
        if (string.IsNullOrEmpty(pUrl))
            return;
        var cache = Cache;
        if (cache is null)
        {
            Log.Warning("UI_Rule_Image_View: no image cache to load from");
            return;
        }
        _currload = cache.LoadAsyncImage(pUrl, FillImage);
    }

    /// <summary>Removes the picture and withdraws the pending request's callback (the handle stays stored).</summary>
    public void clearpre()
    {
        if (!_image.IsAbsent())
            _image.sprite = null;
        if (_currload is not null)
            Cache?.clearCallBack(_currload);
    }

    public void FillImage(bool pissuccess, string url)
    {
        if (_image.IsAbsent())
            return;
        if (Cache is not { } cache || !cache.TryGetSprint2D(url, out var sprite) || sprite.IsAbsent())
            return;
        _image.sprite = sprite;

        var parent = _image.transform.parent;
        var target = parent is RectTransform content && content.sceneObject.name == ScrollContentName ? content : _image.rectTransform;
        var width = target.rect.width;
        target.SetSizeWithCurrentAnchors(RectAxis.Vertical, sprite.rect.height / sprite.rect.width * width);
    }
}
