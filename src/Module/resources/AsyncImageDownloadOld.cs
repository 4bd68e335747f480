using System.Globalization;
using Engine;
using Engine.Rendering;
using Quolm.Common;
using Quolm.Tool;

namespace Quolm.ResourceManager;

/// <summary>One request of the older image cache: the address asked for and the requester's callback.</summary>
public sealed class AsyncResHandle : IImageRequest
{
    private readonly string _url;
    private readonly Action<bool, string>? _CallBack;

    public AsyncResHandle(string url, Action<bool, string>? callback)
    {
        _url = url;
        _CallBack = callback;
    }

    public string URL => _url;

    public AsyncResHandle Success()
    {
        _CallBack?.Invoke(true, _url);
        return this;
    }

    void IImageRequest.TellSuccess() => Success();

    // This handle has no public failure call; the cache still tells a failed fetch rather than leave it waiting.
    void IImageRequest.TellFailure() => _CallBack?.Invoke(false, _url);
}

/// <summary>
/// The older image cache (the framework singleton): the same sharing and storing rules as
/// <see cref="Quolm.Tool.AsyncImageDownload"/>, but each address is asked for with the handset's details added
/// to its query (percent-encoded) and with the signed-service headers. <see cref="Init"/> must run before the first request.
/// </summary>
public sealed class AsyncImageDownload : SingletonManager<AsyncImageDownload>
{
    public const string DeviceQuery = "&deviceId={0}&OS={1}&phoneName={2}&phoneModel={3}";

    [NotCloned] private ImageDownloads<AsyncResHandle>? _downloads;

    public void Init()
    {
        ImageFileCache.EnsureFolder();
        _downloads = new ImageDownloads<AsyncResHandle>(this, RequestAddress, request =>
        {
            request.SetRequestHeader("Authorization", CommonConfig.GetAuthorization());
            request.SetRequestHeader("App-Key", CommonConfig.AppKey ?? string.Empty);
            request.SetRequestHeader("Request-Origin", SystemInfo.operatingSystemType.ToString());
        });
    }

    /// <summary>Requests a picture; refused (told failure) before <see cref="Init"/>.</summary>
    public AsyncResHandle LoadAsyncImage(string url, Action<bool, string>? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        var handle = new AsyncResHandle(url, callback);
        if (_downloads is null)
        {
            Log.Warning("AsyncImageDownload is not initialised; request refused: " + url);
            ((IImageRequest)handle).TellFailure();
            return handle;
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

    public void clearCallBack(AsyncResHandle pLoadHandle)
    {
        ArgumentNullException.ThrowIfNull(pLoadHandle);
        _downloads?.Withdraw(pLoadHandle);
    }

    protected override void OnDestroy()
    {
        _downloads?.Clear();
        base.OnDestroy();
    }

    /// <summary>The address with the handset's id, system, name and model added to its query.</summary>
    public static string RequestAddress(string url)
    {
        var address = url + string.Format(CultureInfo.InvariantCulture, DeviceQuery,
            Uri.EscapeDataString(SystemInfo.deviceId), Uri.EscapeDataString(SystemInfo.operatingSystemType.ToString()),
            Uri.EscapeDataString(SystemInfo.phoneName), Uri.EscapeDataString(SystemInfo.phoneModel));
        Log.Info("AsyncImageDownload URL: " + address);
        return address;
    }
}
