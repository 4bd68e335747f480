using System.Collections;
using System.Text;
using Engine;
using Engine.Net;

namespace Quolm;

/// <summary>
/// Loads asset bundles (from a file, or from the web through the engine's bundle cache keyed by address and
/// version hash) and raw byte resources (through a disk cache of its own under the data folder's
/// "NetworkCache"). Each operation is a resumable task for the caller's timed task and reports exactly once,
/// on the main thread, through the caller's callback with a status: 0 success, 1 invalid request (nothing
/// sent), 2 network failure, 3 HTTP status of 400 or more, 4 no loadable bundle or an unreadable cached file.
/// </summary>
public static class ResourceLoaderOld
{
    public const int STATUS_SUCCESS = 0;
    public const int STATUS_INVALID_REQUEST = 1;
    public const int STATUS_NETWORK_FAILURE = 2;
    public const int STATUS_HTTP_FAILURE = 3;
    public const int STATUS_NOT_LOADABLE = 4;

    /// <summary>The data folder followed by "/NetworkCache" (follows the storage folders, which tests point elsewhere).</summary>
    public static string CacheDirectory => Application.persistentDataPath + "/NetworkCache";

    /// <summary>Downloads under way, for a view that shows the visitor how far they are.</summary>
    public static IReadOnlyList<ResourceDownload> ActiveDownloads => DownloadBoard.Active;

    /// <summary>
    /// The mean progress of the downloads under way (0 to 1; 1 when none is under way).
    /// </summary>
    public static float OverallProgress => DownloadBoard.OverallProgress;

    /// <summary>A bundle from a local .glb file; the callback gets none when the path is empty or the file does not load.</summary>
    public static IEnumerator LoadAssetBundle(Action<AssetBundle?>? callBack, string? pathAndNameWithExtension)
    {
        if (callBack is null)
            yield break;
        if (string.IsNullOrEmpty(pathAndNameWithExtension))
        {
            callBack(null);
            yield break;
        }
        var load = AssetBundle.LoadFromFileAsync(pathAndNameWithExtension);
        yield return load;
        callBack(load.assetBundle);
    }

    /// <summary>
    /// A bundle from the web through the engine's bundle cache: with the same address and <paramref name="hash"/>
    /// (the bundle's MD5 as 32 hexadecimal digits) a later load is served from local storage without a download;
    /// bytes that do not match the hash are refused (status 4) and never loaded.
    /// </summary>
    public static IEnumerator LoadAssetBundle(Action<AssetBundle?, int>? callBack, string? url, string? hash,
        Dictionary<string, string>? header, string? jsonBody, string? method)
    {
        if (callBack is null)
            yield break;
        var request = CreateRequest(url, method, jsonBody, contentType: null);
        if (request is null || !TrySetHeaders(request, header))
        {
            request?.Dispose();
            callBack(null, STATUS_INVALID_REQUEST);
            yield break;
        }

        using var download = new AssetBundleWebRequest(request, Hash128.Parse(hash));
        var tracked = DownloadBoard.Track(download.url, () => download.downloadProgress, () => download.webRequest.downloadedByteCount, () => download.isDone);
        try
        {
            download.Send();
            yield return download;
        }
        finally
        {
            DownloadBoard.Untrack(tracked);
        }
        var status = download.result switch
        {
            WebRequestResult.ConnectionError => STATUS_NETWORK_FAILURE,
            WebRequestResult.ProtocolError => STATUS_HTTP_FAILURE,
            WebRequestResult.Success when download.assetBundle is not null => STATUS_SUCCESS,
            _ => STATUS_NOT_LOADABLE,
        };
        callBack(status == STATUS_SUCCESS ? download.assetBundle : null, status);
    }

    /// <summary>
    /// A byte resource through the "NetworkCache" disk cache: an entry whose stored hash text equals
    /// <paramref name="hash"/> exactly (and whose bytes are whole) is served without a request; otherwise the
    /// resource is downloaded, reported, and written to the entry in the background.
    /// </summary>
    public static IEnumerator LoadResourceBytes(Action<byte[]?, int>? callBack, string? url, string? hash, string? jsonBody, string? method)
    {
        if (callBack is null)
            yield break;
        // A POST without a body is refused before the cache is looked at (it would only be refused later).
        if (!TryNormalizeMethod(url, method, out var upper) || (upper == "POST" && string.IsNullOrEmpty(jsonBody)))
        {
            callBack(null, STATUS_INVALID_REQUEST);
            yield break;
        }
        var entry = ByteCacheEntry.For(CacheDirectory, url!);
        switch (entry.TryRead(hash, out var cached))
        {
            case ByteCacheEntry.ReadOutcome.Served:
                callBack(cached, STATUS_SUCCESS);
                yield break;
            case ByteCacheEntry.ReadOutcome.Unreadable:
                callBack(null, STATUS_NOT_LOADABLE);
                yield break;
        }
        yield return DownloadFile(callBack, url!, upper, jsonBody, entry.DataPath, entry.HashPath, hash ?? string.Empty);
    }

    /// <summary>Deletes the byte-resource cache (not the engine's bundle cache), once the background writes under way are done.</summary>
    public static void ClearCache()
    {
        ByteCacheEntry.WaitForWrites();
        try
        {
            if (Directory.Exists(CacheDirectory))
                Directory.Delete(CacheDirectory, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("NetworkCache could not be cleared: " + ex.Message);
        }
    }

    /// <summary>Completes when every background cache write started so far has ended.</summary>
    public static Task WhenCacheWritesDone() => ByteCacheEntry.WhenWritesDone();

    internal static IEnumerator DownloadFile(Action<byte[]?, int> callBack, string url, string method, string? jsonBody,
        string filePath, string hashPath, string hash)
    {
        var request = CreateRequest(url, method, jsonBody, contentType: "application/json");
        if (request is null)
        {
            callBack(null, STATUS_INVALID_REQUEST);
            yield break;
        }
        using (request)
        {
            var tracked = DownloadBoard.Track(url, () => request.downloadProgress, () => request.downloadedByteCount, () => request.isDone);
            try
            {
                yield return request.Send();
            }
            finally
            {
                DownloadBoard.Untrack(tracked);
            }
            if (request.result == WebRequestResult.ProtocolError)
            {
                callBack(null, STATUS_HTTP_FAILURE);
                yield break;
            }
            if (request.result != WebRequestResult.Success)
            {
                callBack(null, STATUS_NETWORK_FAILURE);
                yield break;
            }
            var bytes = request.downloadedBytes;
            ByteCacheEntry.WriteInBackground(filePath, hashPath, hash, bytes);
            callBack(bytes, STATUS_SUCCESS);
        }
    }

    /// <summary>
    /// The entry name of an address: each of \ / : * ? " &lt; &gt; | becomes the letter a; nothing else changes.
    /// </summary>
    public static string RemoveInvalidChars(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var builder = new StringBuilder(str);
        foreach (var c in "\\/:*?\"<>|")
            builder.Replace(c, 'a');
        return builder.ToString();
    }

    private static bool TryNormalizeMethod(string? url, string? method, out string upper)
    {
        upper = string.Empty;
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(method))
            return false;
        upper = method.ToUpperInvariant();
        return upper is "GET" or "POST";
    }

    /// <summary>The GET or POST request, or null for an invalid one (nothing is sent then).</summary>
    private static WebRequest? CreateRequest(string? url, string? method, string? jsonBody, string? contentType)
    {
        if (!TryNormalizeMethod(url, method, out var upper))
            return null;
        if (upper == "GET")
            return new WebRequest(url!, "GET");
        if (string.IsNullOrEmpty(jsonBody))
            return null;
        var request = new WebRequest(url!, "POST") { uploadData = Encoding.UTF8.GetBytes(jsonBody) };
        if (contentType is not null)
            request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    /// <summary>Sets the caller's headers; a name or value that cannot be a header makes the request invalid.</summary>
    private static bool TrySetHeaders(WebRequest request, Dictionary<string, string>? header)
    {
        if (header is null)
            return true;
        try
        {
            foreach (var (name, value) in header)
                request.SetRequestHeader(name, value);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
