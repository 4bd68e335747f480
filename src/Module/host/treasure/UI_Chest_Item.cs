/*
 * Turns a chest record into what two images show. UpdateItem sets the visibility of the lock and
 * the icon from the state, then hands the icon address to loadUrl, which drops the earlier request
 * and asks the cache for the picture. The cache answers through FillImage, which relies on the
 * address and the destroyed flag kept here to reject late answers.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Quolm.Tool;

/// <summary>
/// One chest of a chest list: the lock shows while the chest is locked, the chest icon (a remote picture through
/// the image cache) once it is opened. Each update replaces the previous picture request.
/// </summary>
public sealed class UI_Chest_Item : Behaviour
{
    public Image? _image;
    public Image? _lockImg;
    public Button? _btn;
    public bool _isStarted;
    private string? _currurl;
    [NotCloned] private IAsyncResHandle? _currload;
    private bool _iskilled;

    /// <summary>The cache used; the process's <see cref="ImageCacheSource.Current"/> unless set.</summary>
    [NotCloned] public IImageCache? imageCache;

    public string? CurrentUrl => _currurl;

    /// <summary>
    /// Resolved on each use, so a cache assigned later serves the next load.
    /// </summary>
    private IImageCache? Cache => imageCache ?? ImageCacheSource.Current;

    protected override void Start()
    {
        _isStarted = true;
        if (!_btn.IsAbsent())
            _btn!.onClick.AddListener(ShowChest);
    }

    public void ShowChest()
    {
    }

    /// <summary>
    /// A state other than 0 or 1 leaves both colours as they were, yet the icon is still reloaded.
    /// A locked chest loads its picture too, hidden by alpha 0.
    /// </summary>
    public void UpdateItem(NetMsg_Chest pcheckItem)
    {
        if (pcheckItem.state == (int)ECheckState.LOCKED)
        {
            SetColor(_lockImg, Color.white);
            SetColor(_image, new Color(1f, 1f, 1f, 0f));
        }
        else if (pcheckItem.state == (int)ECheckState.OPENED)
        {
            SetColor(_lockImg, new Color(1f, 1f, 1f, 0f));
            SetColor(_image, Color.white);
        }
        loadUrl(pcheckItem.iconurl);
    }

    private void loadUrl(string? pUrl)
    {
        if (_currload is not null)
            Cache?.clearCallBack(_currload);
        _currload = null;
        if (!_image.IsAbsent())
            _image!.sprite = null;
        // Set before the request starts, because FillImage accepts only an answer whose address
        // equals this one. A null or empty address leaves the icon without a sprite.
        _currurl = pUrl;
        if (string.IsNullOrEmpty(pUrl))
            return;
        if (Cache is not { } cache)
        {
            Log.Warning("UI_Chest_Item: no image cache to load the chest icon from");
            return;
        }
        _currload = cache.LoadAsyncImage(pUrl, FillImage);
    }

    private void FillImage(bool pissuccess, string url)
    {
        if (_iskilled || _image.IsAbsent() || url != _currurl)
            return;
        // The cache lookup, not the success flag, decides whether a sprite is set.
        if (Cache is { } cache && cache.TryGetSprint2D(url, out var sprite) && !sprite.IsAbsent())
            _image!.sprite = sprite;
    }

    protected override void OnDestroy()
    {
        // Makes FillImage ignore an answer that still arrives after the request is withdrawn.
        _iskilled = true;
        if (_currload is not null)
            Cache?.clearCallBack(_currload);
        _currload = null;
    }

    private static void SetColor(Image? image, Color color)
    {
        if (!image.IsAbsent())
            image!.color = color;
    }
}
