namespace Engine;

/// <summary>
/// The user's standard folders for this product: data (preferences, device id, credentials),
/// cache (downloads) and pictures (saved screenshots). Each folder is created when first asked for.
/// </summary>
/// <remarks>
/// <see cref="Override"/> is scoped to the current async flow rather than the process, so tests
/// running in parallel each see their own temporary folders.
/// </remarks>
public static class StoragePaths
{
    public const string ProductFolderName = "commentwall";

    private static readonly AsyncLocal<StorageFolders?> s_override = new();
    private static readonly Lazy<StorageFolders> s_standard = new(StandardFolderResolver.Resolve);

    /// <summary>$XDG_DATA_HOME/commentwall, default ~/.local/share/commentwall.</summary>
    public static string DataFolder => Ensure(Current.Data);

    /// <summary>$XDG_CACHE_HOME/commentwall, default ~/.cache/commentwall.</summary>
    public static string CacheFolder => Ensure(Current.Cache);

    /// <summary>The XDG pictures folder (xdg-user-dir PICTURES, $XDG_PICTURES_DIR, ~/Pictures).</summary>
    public static string PicturesFolder => Ensure(Current.Pictures);

    /// <summary>The data folder's path without creating it (for readers that only look).</summary>
    public static string DataFolderPath => Current.Data;

    /// <summary>Points the folders elsewhere until the result is disposed.</summary>
    public static IDisposable Override(string dataFolder, string cacheFolder, string picturesFolder)
    {
        return FlowOverride.Set(s_override, new StorageFolders(
            Path.GetFullPath(dataFolder), Path.GetFullPath(cacheFolder), Path.GetFullPath(picturesFolder)));
    }

    /// <summary>Points all three folders at "data", "cache" and "pictures" under one root.</summary>
    public static IDisposable OverrideUnder(string root) =>
        Override(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "pictures"));

    private static StorageFolders Current => s_override.Value ?? s_standard.Value;

    private static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}

/// <summary>The three product folders.</summary>
public sealed record StorageFolders(string Data, string Cache, string Pictures);
