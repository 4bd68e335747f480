using System.Text;
using Engine;

namespace Quolm.Tool;

/// <summary>
/// The pictures kept on disk in the data folder's "ImageCache/": each under the decimal text of its address's
/// 32-bit hash (minus sign kept), written whole through a temporary name, with the address itself beside it in
/// "&lt;name&gt;.url" so that two addresses of the same hash never take each other's picture.
/// </summary>
internal static class ImageFileCache
{
    public static string Folder => Application.persistentDataPath + "/ImageCache/";

    public static void EnsureFolder()
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ImageCache folder could not be made: " + ex.Message);
        }
    }

    /// <summary>FNV-1a over the address's UTF-16 code units: the same for an address on every run.</summary>
    public static int AddressHash(string url)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in url)
            {
                hash ^= c;
                hash *= 16777619;
            }
            return hash;
        }
    }

    public static string FileName(string url) => AddressHash(url).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string PathOf(string url) => Folder + FileName(url);

    /// <summary>True when a picture of this very address is stored.</summary>
    public static bool Has(string url)
    {
        var path = PathOf(url);
        try
        {
            return File.Exists(path) && File.Exists(path + ".url") && File.ReadAllText(path + ".url", Encoding.UTF8) == url;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static byte[]? TryRead(string url)
    {
        try
        {
            return Has(url) ? File.ReadAllBytes(PathOf(url)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores the picture's bytes on a worker task; a failure only means it is downloaded again next time.</summary>
    public static Task StoreInBackground(string url, byte[] bytes) => Task.Run(() =>
    {
        var path = PathOf(url);
        try
        {
            Directory.CreateDirectory(Folder);
            Replace(path + ".url", Encoding.UTF8.GetBytes(url));
            Replace(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("A picture could not be stored in ImageCache: " + ex.Message);
        }
    });

    private static void Replace(string path, byte[] bytes)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}

/// <summary>The file name the image cache reserves for an address (the decimal text of its 32-bit hash).</summary>
public static class ImageCacheNames
{
    public static string For(string url) => ImageFileCache.FileName(url);
}
