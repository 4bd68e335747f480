/*
 * Checks PreferenceStore, a typed key-value store that keeps changes in memory until Save writes
 * them to one file in its folder. Most tests write through one store, save, and open a second on
 * the same folder, which plays the part of a program restart. Others cover type separation,
 * defaults, deletion, and recovery from a damaged file. The last test goes through the static
 * Preferences facade, with the data folder redirected by TemporaryStorage.
 */
namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TemporaryFolder _folder = new("prefs-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call constructs another store, which loads whatever the folder holds at that moment; it
    /// shares nothing in memory with earlier ones.
    /// </summary>
    private PreferenceStore Fresh() => new(_folder.Path);

    [Fact]
    public void Values_of_every_type_survive_a_reload()
    {
        var store = Fresh();
        store.SetInt("SUPPORT", 2);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("huge", float.MaxValue);
        // JSON has no number literal for NaN, so this value cannot survive as a plain number.
        store.SetFloat("nan", float.NaN);
        store.SetString("user", "访客 \"42\"\n");
        store.SetString("empty", "");
        store.Save();

        var reloaded = Fresh();

        Assert.Equal(2, reloaded.GetInt("SUPPORT"));
        Assert.Equal(0.1f, reloaded.GetFloat("volume"));
        Assert.Equal(float.MaxValue, reloaded.GetFloat("huge"));
        Assert.True(float.IsNaN(reloaded.GetFloat("nan")));
        Assert.Equal("访客 \"42\"\n", reloaded.GetString("user"));
        // The "fallback" default would come back if the empty text were treated as missing.
        Assert.Equal("", reloaded.GetString("empty", "fallback"));
        Assert.True(reloaded.HasKey("empty"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        var store = Fresh();
        store.SetInt("a", 1);

        // The first store is still alive with its change, but without Save a second one must not
        // see it.
        Assert.False(Fresh().HasKey("a"));
    }

    /// <summary>
    /// No conversion takes place between types. With "int" stored, GetInt gives 7 while GetFloat
    /// gives -1 and GetString "none"; even the string "7" is not parsed by GetInt.
    /// </summary>
    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void The_type_is_kept_per_key_and_other_getters_see_their_default(string storedAs)
    {
        var store = Fresh();
        switch (storedAs)
        {
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 7.5f); break;
            default: store.SetString("k", "7"); break;
        }
        store.Save();
        var reloaded = Fresh();

        Assert.Equal(storedAs == "int" ? 7 : -1, reloaded.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 7.5f : -1f, reloaded.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "7" : "none", reloaded.GetString("k", "none"));
        // The kind is checked on the reloaded store, so it must have been written to the file
        // beside the value.
        var expectedKind = storedAs switch { "int" => PreferenceKind.Int, "float" => PreferenceKind.Float, _ => PreferenceKind.String };
        Assert.Equal(expectedKind, reloaded.KindOf("k"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_key()
    {
        var store = Fresh();
        store.SetInt("k", 1);
        store.SetString("k", "one");

        // A key holds one value of one type: the earlier 1 is gone, and GetInt answers its default
        // of 0.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("one", store.GetString("k"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        var store = Fresh();

        Assert.False(store.HasKey("nothing"));
        Assert.Equal(0, store.GetInt("nothing"));
        Assert.Equal(5, store.GetInt("nothing", 5));
        Assert.Equal(2.5f, store.GetFloat("nothing", 2.5f));
        Assert.Equal("", store.GetString("nothing"));
        // Null separates a missing key from one that happens to hold a default such as 0.
        Assert.Null(store.KindOf("nothing"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_are_saved_too()
    {
        var store = Fresh();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Save();

        store.DeleteKey("a");
        store.Save();
        var afterDelete = Fresh();
        Assert.False(afterDelete.HasKey("a"));
        Assert.True(afterDelete.HasKey("b"));

        // Called on the reloaded store, so entries that came from the file are cleared, not just
        // ones set in this instance. The save after it must replace the old file content, or b and
        // c would return.
        afterDelete.DeleteAll();
        afterDelete.Save();
        var afterDeleteAll = Fresh();
        Assert.False(afterDeleteAll.HasKey("b"));
        Assert.False(afterDeleteAll.HasKey("c"));
    }

    [Fact]
    public void Save_leaves_no_temporary_files_behind()
    {
        var store = Fresh();
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("n", i);
            store.Save();
        }

        // The folder must hold exactly the store's own file after five saves. GetFiles returns
        // full paths, hence the reduction to names.
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows go from broken text to subtler damage: a root that is not an object, an entry
    /// without the type and value pair, text or a fraction where an int is declared, an unknown
    /// type, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": \"five\"}}")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": 1.5}}")]
    [InlineData("{\"k\": {\"type\": \"colour\", \"value\": 1}}")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string contents)
    {
        var path = _folder.File(PreferenceStore.FileName);
        File.WriteAllText(path, contents);
        // Opened before the store is constructed, because loading, and with it the warning,
        // happens in the constructor.
        using var log = Log.Capture();

        var store = Fresh();

        Assert.False(store.HasKey("k"));
        Assert.False(File.Exists(path));
        // The damaged file is renamed and not deleted; its unchanged text, checked next, can still
        // be recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(path, StringComparison.Ordinal));

        // The store must remain usable after the damage: saving creates a good file under the
        // normal name again.
        store.SetInt("k", 3);
        store.Save();
        Assert.Equal(3, Fresh().GetInt("k"));
    }

    [Fact]
    public void Preferences_facade_uses_the_data_folder()
    {
        // Has to come before the first use of Preferences, which takes its folder from the
        // redirected storage paths.
        using var storage = new TemporaryStorage();

        Preferences.SetString("SUPPORT", "1");
        Preferences.Save();

        Assert.True(File.Exists(Path.Combine(storage.DataFolder, PreferenceStore.FileName)));
        // A separate store on the same folder proves that the facade wrote to the file there.
        Assert.Equal("1", new PreferenceStore(storage.DataFolder).GetString("SUPPORT"));
        Preferences.Reload();
        Assert.Equal("1", Preferences.GetString("SUPPORT"));
    }
}
