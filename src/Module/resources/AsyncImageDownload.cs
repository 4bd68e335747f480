using System.Collections;
using Engine;
using Engine.Mathematics;
using Engine.Net;
using Engine.Rendering;
using Engine.Tasks;
using Quolm.Common;

namespace Quolm.Tool;

/// <summary>
/// Fetches pictures by address for the image items and keeps each one in memory as a texture and a sprite
/// keyed by the address exactly as given; any number of requesters wait for one address and are told in
/// request order when it is ready. A request for a ready address is answered inside the call. Every request
/// starts a fetch of its own; the first to finish tells the waiting requesters, later ones only refresh the
/// stored texture. Downloaded pictures are also kept in the data folder's "ImageCache/" and read from there
/// on later runs. A fetch that fails (no answer, an error status, or bytes that are no picture) tells the
/// waiting requesters failure and stores nothing.
/// </summary>
public sealed class AsyncImageDownload : Behaviour, IImageCache
{
    public const int InitialTextureSize = 500;

    private static AsyncImageDownload? _instance;

    private string? _appKey;
    private string? _appSecret;
    private string? _keyAndSecretBase64;

    private Dictionary<string, Texture2D>? imgcache;
    private Dictionary<string, Sprite>? _sprintCache;
    private Dictionary<string, byte[]>? _3wCache;
    private Dictionary<string, List<AsyncResHandle>>? _currLoadingHandle;
    private readonly WaitEndOfFrame _endOfFrame = new();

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
        try
        {
            Directory.CreateDirectory(ImageFileCache.Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ImageCache folder could not be made: " + ex.Message);
        }
        imgcache = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        _sprintCache = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        _3wCache = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        _currLoadingHandle = new Dictionary<string, List<AsyncResHandle>>(StringComparer.Ordinal);
        ImageCacheSource.Current = this;
        return true;
    }

    public IAsyncResHandle LoadAsyncImage(string url, Action<bool, string> callback) => LoadAsyncImageHandle(url, callback);

    /// <summary>Requests a picture; the returned handle withdraws the request through <see cref="clearCallBack"/>.</summary>
    public AsyncResHandle LoadAsyncImageHandle(string url, Action<bool, string>? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        var handle = new AsyncResHandle(url, callback);
        if (imgcache is null || _currLoadingHandle is null)
        {
            Log.Warning("AsyncImageDownload: the cache is gone; request refused: " + url);
            return handle.Failure();
        }
        if (imgcache.ContainsKey(url))
            return handle.Success();
        if (!_currLoadingHandle.TryGetValue(url, out var waiting))
            _currLoadingHandle[url] = waiting = new List<AsyncResHandle>();
        waiting.Add(handle);
        StartTask(ImageFileCache.Has(url) ? LocalBranch(url) : DownloadBranch(url));
        return handle;
    }

    public bool TryGetTexture(string? url, out Texture2D? texture)
    {
        texture = null;
        if (string.IsNullOrEmpty(url) || imgcache is null)
            return false;
        return imgcache.TryGetValue(url, out texture);
    }

    public bool TryGetSprint2D(string url, out Sprite? sprite)
    {
        sprite = null;
        if (_sprintCache is null)
            return false;
        if (!string.IsNullOrEmpty(url) && _sprintCache.TryGetValue(url, out sprite))
            return true;
        if (!TryGetTexture(url, out var texture))
            return false;
        sprite = Sprite.Create(texture!, new Rect(0, 0, texture!.width, texture.height), new Vector2(0.5f, 0.5f));
        sprite.name = "ds_" + ImageFileCache.FileName(url);
        _sprintCache[url] = sprite;
        return true;
    }

    public void clearCallBack(IAsyncResHandle pLoadHandle)
    {
        if (pLoadHandle is AsyncResHandle handle && _currLoadingHandle is not null
            && _currLoadingHandle.TryGetValue(handle.URL, out var waiting))
            waiting.Remove(handle);
    }

    protected override void OnDestroy()
    {
        imgcache?.Clear();
        _sprintCache?.Clear();
        _3wCache?.Clear();
        _currLoadingHandle?.Clear();
        imgcache = null;
        _sprintCache = null;
        _3wCache = null;
        _currLoadingHandle = null;
        if (ReferenceEquals(ImageCacheSource.Current, this))
            ImageCacheSource.Current = null;
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    private IEnumerator DownloadBranch(string url)
    {
        yield return _endOfFrame;
        Log.Info("downloading new image:" + ImageFileCache.Folder + ImageFileCache.FileName(url));
        yield return Fetch(url, fromDisk: false);
    }

    private IEnumerator LocalBranch(string url)
    {
        Log.Info("getting local image:" + "file:///" + ImageFileCache.Folder + ImageFileCache.FileName(url));
        yield return Fetch(url, fromDisk: true);
    }

    private IEnumerator Fetch(string url, bool fromDisk)
    {
        if (_3wCache is null)
            yield break;
        if (!_3wCache.TryGetValue(url, out var bytes))
        {
            bytes = fromDisk ? ImageFileCache.TryRead(url) : null;
            if (bytes is null)
            {
                using var request = WebRequest.Get(url);
                try
                {
                    request.SetRequestHeader("Authorization", _keyAndSecretBase64 ?? string.Empty);
                }
                catch (ArgumentException ex)
                {
                    Log.Warning("image request refused: " + ex.Message);
                    Fail(url);
                    yield break;
                }
                var operation = request.Send();
                while (!operation.isDone)
                    yield return _endOfFrame;
                if (request.result != WebRequestResult.Success)
                {
                    Log.Warning("image download failed: " + (request.error ?? request.result.ToString()));
                    Fail(url);
                    yield break;
                }
                bytes = request.downloadedBytes;
                if (_3wCache is null)
                    yield break;
                _3wCache[url] = bytes;
                fromDisk = false;
            }
        }

        var texture = new Texture2D(InitialTextureSize, InitialTextureSize);
        if (!texture.LoadImage(bytes))
        {
            DestroyImmediate(texture);
            _3wCache?.Remove(url);
            Log.Warning("image is not a picture: " + url);
            Fail(url);
            yield break;
        }
        if (imgcache is null)
            yield break;
        imgcache[url] = texture;
        if (!fromDisk && !ImageFileCache.Has(url))
            ImageFileCache.StoreInBackground(url, bytes);
        Tell(url, success: true);
    }

    private void Fail(string url) => Tell(url, success: false);

    /// <summary>Tells every handle waiting for the address, in request order, and drops the list.</summary>
    private void Tell(string url, bool success)
    {
        if (_currLoadingHandle is null || !_currLoadingHandle.Remove(url, out var waiting))
            return;
        // A snapshot: a callback that withdraws another handle does not disturb this round.
        foreach (var handle in waiting.ToArray())
        {
            if (success)
                handle.Success();
            else
                handle.Failure();
        }
    }
}
