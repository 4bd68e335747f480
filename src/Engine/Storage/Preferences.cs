using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The application's stored preferences: one <see cref="PreferenceStore"/> per data folder
/// (<see cref="StoragePaths.DataFolder"/>/preferences.json). Saved on <see cref="Save"/> and when
/// the application quits.
/// </summary>
public static class Preferences
{
    private static readonly ConcurrentDictionary<string, PreferenceStore> s_stores = new(StringComparer.Ordinal);

    static Preferences()
    {
        Application.quitting += SaveAll;
    }

    /// <summary>The store of the current data folder.</summary>
    public static PreferenceStore Store => s_stores.GetOrAdd(StoragePaths.DataFolder, folder => new PreferenceStore(folder));

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    /// <summary>Forgets the cached store of the current data folder so the next use reads the file again.</summary>
    public static void Reload() => s_stores.TryRemove(StoragePaths.DataFolder, out _);

    private static void SaveAll()
    {
        foreach (var store in s_stores.Values)
        {
            try
            {
                store.Save();
            }
            catch (IOException ex)
            {
                Log.Exception(ex, "Saving preferences on quit");
            }
        }
    }
}
