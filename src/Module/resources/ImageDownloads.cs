using System.Collections;
using Engine;
using Engine.Mathematics;
using Engine.Net;
using Engine.Rendering;
using Engine.Tasks;

namespace Quolm.Tool;

/// <summary>A waiting request as the shared image cache tells it.</summary>
internal interface IImageRequest
{
    string URL { get; }
    void TellSuccess();
    void TellFailure();
}

/// <summary>
/// The picture cache both image-download components share: textures, sprites and finished downloads by address,
/// the requests waiting per address, one fetch per request on the owner's timed tasks, and the "ImageCache/"
/// files. The components add how an address is requested (its final address, its headers and what is logged).
/// </summary>
internal sealed class ImageDownloads<THandle>(Behaviour owner, Func<string, string> requestAddress, Action<WebRequest> setHeaders)
    where THandle : class, IImageRequest
{
    public const int InitialTextureSize = 500;

    private readonly WaitEndOfFrame _endOfFrame = new();
    private Dictionary<string, Texture2D>? imgcache = new(StringComparer.Ordinal);
    private Dictionary<string, Sprite>? _sprintCache = new(StringComparer.Ordinal);
    private Dictionary<string, byte[]>? _3wCache = new(StringComparer.Ordinal);
    private Dictionary<string, List<THandle>>? _currLoadingHandle = new(StringComparer.Ordinal);

    public bool IsGone => imgcache is null;

    /// <summary>Answers a ready address inside the call; otherwise queues the handle and starts a fetch for it.</summary>
    public THandle Load(THandle handle)
    {
        var url = handle.URL;
        if (imgcache is null || _currLoadingHandle is null)
        {
            Log.Warning("AsyncImageDownload: the cache is gone; request refused: " + url);
            handle.TellFailure();
            return handle;
        }
        if (imgcache.ContainsKey(url))
        {
            handle.TellSuccess();
            return handle;
        }
        if (!_currLoadingHandle.TryGetValue(url, out var waiting))
            _currLoadingHandle[url] = waiting = new List<THandle>();
        waiting.Add(handle);
        owner.StartTask(ImageFileCache.Has(url) ? LocalBranch(url) : DownloadBranch(url));
        return handle;
    }

    public bool TryGetTexture(string? url, out Texture2D? texture)
    {
        texture = null;
        if (string.IsNullOrEmpty(url) || imgcache is null)
            return false;
        return imgcache.TryGetValue(url, out texture);
    }

    public bool TryGetSprite(string url, out Sprite? sprite)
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

    /// <summary>Removes this very handle from its address's waiting list; the fetch goes on.</summary>
    public void Withdraw(THandle handle)
    {
        if (_currLoadingHandle is not null && _currLoadingHandle.TryGetValue(handle.URL, out var waiting))
            waiting.Remove(handle);
    }

    /// <summary>Empties and drops the maps: nothing is answered from them afterwards.</summary>
    public void Clear()
    {
        imgcache?.Clear();
        _sprintCache?.Clear();
        _3wCache?.Clear();
        _currLoadingHandle?.Clear();
        imgcache = null;
        _sprintCache = null;
        _3wCache = null;
        _currLoadingHandle = null;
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
                using var request = WebRequest.Get(requestAddress(url));
                try
                {
                    setHeaders(request);
                }
                catch (ArgumentException ex)
                {
                    Log.Warning("image request refused: " + ex.Message);
                    Tell(url, success: false);
                    yield break;
                }
                var operation = request.Send();
                while (!operation.isDone)
                    yield return _endOfFrame;
                if (request.result != WebRequestResult.Success)
                {
                    Log.Warning("image download failed: " + (request.error ?? request.result.ToString()));
                    Tell(url, success: false);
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
            EngineObject.DestroyImmediate(texture);
            _3wCache?.Remove(url);
            Log.Warning("image is not a picture: " + url);
            Tell(url, success: false);
            yield break;
        }
        if (imgcache is null)
            yield break;
        imgcache[url] = texture;
        if (!fromDisk && !ImageFileCache.Has(url))
            ImageFileCache.StoreInBackground(url, bytes);
        Tell(url, success: true);
    }

    /// <summary>Tells every handle waiting for the address, in request order, and drops the list.</summary>
    private void Tell(string url, bool success)
    {
        if (_currLoadingHandle is null || !_currLoadingHandle.Remove(url, out var waiting))
            return;
        // A snapshot: a callback that withdraws another handle does not disturb this round.
        foreach (var handle in waiting.ToArray())
        {
            if (success)
                handle.TellSuccess();
            else
                handle.TellFailure();
        }
    }
}
