namespace Engine;

/// <summary>
/// The program's folders: data (preferences, device id), cache (downloads) and pictures (saved
/// screenshots). The program names them once at start (<see cref="Use"/>); each folder is created when
/// first asked for. Asking before any were named is a fault of the program, not a reason to write into
/// some folder of the user's choosing.
/// </summary>
/// <remarks>
/// <see cref="Override"/> is scoped to the current async flow rather than the process, so tests
/// running in parallel each see their own temporary folders.
/// </remarks>
public static class StoragePaths
{
    private static readonly AsyncLocal<StorageFolders?> s_override = new();
    private static StorageFolders? s_standard;

    /// <summary>Names the process's folders (the program's start-up).</summary>
    public static void Use(StorageFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        Volatile.Write(ref s_standard, new StorageFolders(
            Path.GetFullPath(folders.Data), Path.GetFullPath(folders.Cache), Path.GetFullPath(folders.Pictures)));
    }

    /// <summary>Preferences and the device id.</summary>
    public static string DataFolder => Ensure(Current.Data);

    /// <summary>Downloads.</summary>
    public static string CacheFolder => Ensure(Current.Cache);

    /// <summary>Saved pictures.</summary>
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

    private static StorageFolders Current => s_override.Value ?? Volatile.Read(ref s_standard)
        ?? throw new InvalidOperationException("The program's folders were not named: call StoragePaths.Use at start (tests: StoragePaths.Override).");

    private static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}

/// <summary>The three product folders.</summary>
public sealed record StorageFolders(string Data, string Cache, string Pictures);
