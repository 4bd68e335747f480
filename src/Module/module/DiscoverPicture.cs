using Engine;
using Quolm.Common;
using Quolm.Tool;
using SpatiaFrameWork;

namespace Script.Module.DanMu;

/// <summary>The pictures of the discover pages, served by the content server.</summary>
public static class DiscoverPictures
{
    public const string Recommend = "/api/treasure-hunt/v1/images/background.png";
    public const string Detail = "/api/treasure-hunt/v1/images/rules.png";

    /// <summary>The picture's full address on the configured content server.</summary>
    public static string Address(string path) => ApiConfig.CONTENT_BASE_URL.TrimEnd('/') + path;
}

/// <summary>
/// Loads its page's picture through the image cache the first time the page shows, so a discover panel that is never
/// opened downloads nothing; a failed load is tried again the next time the page shows.
/// </summary>
public sealed class DiscoverPicture : Behaviour
{
    /// <summary>Path of the picture on the content server.</summary>
    public string? address;

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(address) || GetComponent<UI_Rule_Image_View>() is not { } item || item.IsAbsent())
            return;
        if (item._image is { sprite: not null })
            return;
        // The process's image cache comes up with the first picture that needs it.
        item.imageCache ??= ImageCacheSource.Current ?? AsyncImageDownload.Instance;
        item.loadUrl(DiscoverPictures.Address(address));
    }
}
