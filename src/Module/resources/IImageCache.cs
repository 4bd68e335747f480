using Engine;
using Engine.Rendering;

namespace Quolm.Tool;

/// <summary>One pending picture request; the cache calls its callback once the picture is in.</summary>
public interface IAsyncResHandle
{
    string url { get; }
}

/// <summary>
/// What the image items need from the image download cache: ask for a picture, withdraw a request, and
/// take a ready sprite. The cache itself registers as <see cref="ImageCacheSource.Current"/>.
/// </summary>
public interface IImageCache
{
    /// <summary>Requests the picture; <paramref name="callback"/> gets (success, url), at once when it is already in memory.</summary>
    IAsyncResHandle LoadAsyncImage(string url, Action<bool, string> callback);

    /// <summary>Withdraws a waiting request's callback; the download goes on.</summary>
    void clearCallBack(IAsyncResHandle pLoadHandle);

    bool TryGetSprint2D(string url, out Sprite? sprite);
}

/// <summary>Where image items find the process's image cache.</summary>
public static class ImageCacheSource
{
    public static IImageCache? Current { get; set; }
}
