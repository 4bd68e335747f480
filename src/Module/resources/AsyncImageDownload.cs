using Engine;
using Engine.Rendering;
using Quolm.Common;

namespace Quolm.Tool;

/// <summary>
/// Fetches pictures by address for the image items and keeps each one in memory as a texture and a sprite
/// keyed by the address exactly as given; any number of requesters wait for one address and are told in
/// request order when it is ready. A request for a ready address is answered inside the call. Every request
/// starts a fetch of its own; the first to finish tells the waiting requesters, later ones only refresh the
/// stored texture. Downloaded pictures are also kept in the data folder's "ImageCache/" and read from there
/// on later runs. A fetch that fails (no answer, an error status, or bytes that are no picture) tells the
/// waiting requesters failure and stores nothing. Requests carry the Basic value of the key and secret.
/// </summary>
public sealed class AsyncImageDownload : Behaviour, IImageCache
{
    public const int InitialTextureSize = 500;

    private static AsyncImageDownload? _instance;

    private string? _appKey;
    private string? _appSecret;
    private string? _keyAndSecretBase64;

    [NotCloned] private ImageDownloads<AsyncResHandle>? _downloads;

    /// <summary>The one instance: on first use a scene object "AsyncImageDownload" with the content server's key and secret.</summary>
    public static AsyncImageDownload Instance => GetInstance();

    public static AsyncImageDownload GetInstance()
    {
        if (_instance.IsAbsent())
        {
            var created = new SceneObject(nameof(AsyncImageDownload)).AddComponent<AsyncImageDownload>();
            created.Init(ApiConfig.PELORA_APP_KEY, ApiConfig.PELORA_SECRET_KEY);
            _instance = created;
        }
        return _instance!;
    }

    /// <summary>Keeps the key and secret as a ready Basic value, makes the cache folder and empty maps; registers as the image items' cache.</summary>
    public bool Init(string? appKey, string? appSecret)
    {
        _appKey = appKey;
        _appSecret = appSecret;
        _keyAndSecretBase64 = BasicAuthorization.For(_appKey, _appSecret);
        ImageFileCache.EnsureFolder();
        _downloads = new ImageDownloads<AsyncResHandle>(this, url => url,
            request => request.SetRequestHeader("Authorization", _keyAndSecretBase64 ?? string.Empty));
        ImageCacheSource.Current = this;
        return true;
    }

    public IAsyncResHandle LoadAsyncImage(string url, Action<bool, string> callback) => LoadAsyncImageHandle(url, callback);

    /// <summary>Requests a picture; the returned handle withdraws the request through <see cref="clearCallBack"/>.</summary>
    public AsyncResHandle LoadAsyncImageHandle(string url, Action<bool, string>? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        var handle = new AsyncResHandle(url, callback);
        if (_downloads is null)
        {
            Log.Warning("AsyncImageDownload is not initialised; request refused: " + url);
            return handle.Failure();
        }
        return _downloads.Load(handle);
    }

    public bool TryGetTexture(string? url, out Texture2D? texture)
    {
        texture = null;
        return _downloads is not null && _downloads.TryGetTexture(url, out texture);
    }

    public bool TryGetSprint2D(string url, out Sprite? sprite)
    {
        sprite = null;
        return _downloads is not null && _downloads.TryGetSprite(url, out sprite);
    }

    public void clearCallBack(IAsyncResHandle pLoadHandle)
    {
        if (pLoadHandle is AsyncResHandle handle)
            _downloads?.Withdraw(handle);
    }

    protected override void OnDestroy()
    {
        _downloads?.Clear();
        if (ReferenceEquals(ImageCacheSource.Current, this))
            ImageCacheSource.Current = null;
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }
}
