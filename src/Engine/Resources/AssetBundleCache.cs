using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The engine's store of downloaded bundles, keyed by address and version hash: the cache folder's
/// "AssetBundles/&lt;digest of the address&gt;/&lt;hash&gt;.glb". The hash is the MD5 of the bundle's bytes, so a
/// stored file is only served when its bytes still hash to it; a truncated or damaged file is deleted and the
/// bundle is downloaded again. Files are written whole under a temporary name and then renamed, so a reader
/// never sees half a file; storing a version drops the older versions of the same address.
/// </summary>
public static class AssetBundleCache
{
    public const string FolderName = "AssetBundles";

    public static string Folder => Path.Combine(StoragePaths.CacheFolder, FolderName);

    /// <summary>The stored bytes of (address, hash) when present and intact; a damaged entry is removed.</summary>
    public static byte[]? TryRead(string url, Hash128 hash)
    {
        var path = EntryPath(url, hash);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cached bundle of {url} could not be read ({ex.Message}); downloading it again.");
            return null;
        }
        if (Matches(bytes, hash))
            return bytes;
        Log.Warning($"Cached bundle of {url} does not match its hash {hash} (truncated or damaged); downloading it again.");
        TryDelete(path);
        return null;
    }

    public static bool IsCached(string url, Hash128 hash) => File.Exists(EntryPath(url, hash));

    /// <summary>Stores verified bytes; false (logged) when the disk refuses. Runs on any thread.</summary>
    public static bool Store(string url, Hash128 hash, byte[] bytes)
    {
        var path = EntryPath(url, hash);
        var folder = Path.GetDirectoryName(path)!;
        var temporary = Path.Combine(folder, $".{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            foreach (var older in Directory.EnumerateFiles(folder, "*.glb"))
            {
                if (!string.Equals(older, path, StringComparison.Ordinal))
                    TryDelete(older);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle of {url} could not be cached: {ex.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Deletes every stored bundle.</summary>
    public static bool ClearCache()
    {
        try
        {
            var folder = Path.Combine(StoragePaths.CacheFolder, FolderName);
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The bundle cache could not be cleared: {ex.Message}");
            return false;
        }
    }

    /// <summary>Whether the bytes are the ones the hash names (their MD5).</summary>
    public static bool Matches(ReadOnlySpan<byte> bytes, Hash128 hash) => Hash128.FromBytes(MD5.HashData(bytes)) == hash;

    /// <summary>The file of (address, hash); the address only enters through its digest, so no address can leave the folder.</summary>
    public static string EntryPath(string url, Hash128 hash)
    {
        ArgumentNullException.ThrowIfNull(url);
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        return Path.Combine(StoragePaths.CacheFolder, FolderName, key, hash + ".glb");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
