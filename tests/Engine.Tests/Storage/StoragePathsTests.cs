namespace Engine.Tests.Storage;

public sealed class StoragePathsTests
{
    private const string Home = "/home/visitor";

    public static TheoryData<string?, string?, string?, string?, string, string, string> Cases => new()
    {
        // XDG_DATA_HOME, XDG_CACHE_HOME, xdg-user-dir PICTURES, XDG_PICTURES_DIR -> data, cache, pictures
        { null, null, null, null, Home + "/.local/share/commentwall", Home + "/.cache/commentwall", Home + "/Pictures" },
        { "/xdg/data", "/xdg/cache", "/media/Bilder", null, "/xdg/data/commentwall", "/xdg/cache/commentwall", "/media/Bilder" },
        { "relative/data", "", null, "/env/pictures", Home + "/.local/share/commentwall", Home + "/.cache/commentwall", "/env/pictures" },
        // xdg-user-dir answers the home folder when PICTURES is not configured.
        { "/d/", null, Home, "/env/pictures", "/d/commentwall", Home + "/.cache/commentwall", "/env/pictures" },
        { null, null, Home + "/", null, Home + "/.local/share/commentwall", Home + "/.cache/commentwall", Home + "/Pictures" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_follow_the_xdg_rules(string? dataHome, string? cacheHome, string? toolAnswer, string? picturesVariable,
        string data, string cache, string pictures)
    {
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = Home,
            ["XDG_DATA_HOME"] = dataHome,
            ["XDG_CACHE_HOME"] = cacheHome,
            ["XDG_PICTURES_DIR"] = picturesVariable,
        };

        var folders = StandardFolderResolver.Resolve(name => environment.GetValueOrDefault(name), _ => toolAnswer);

        Assert.Equal(new StorageFolders(data, cache, pictures), folders);
    }

    [Fact]
    public void Override_points_every_folder_at_the_given_paths_and_creates_them_on_demand()
    {
        using var root = new TemporaryFolder();
        var data = root.File("d");
        var cache = root.File("c");
        var pictures = root.File("p");

        using (StoragePaths.Override(data, cache, pictures))
        {
            Assert.False(Directory.Exists(data));
            Assert.Equal(data, StoragePaths.DataFolder);
            Assert.Equal(cache, StoragePaths.CacheFolder);
            Assert.Equal(pictures, StoragePaths.PicturesFolder);
            Assert.Equal(data, Application.persistentDataPath);
            Assert.True(Directory.Exists(data));
            Assert.True(Directory.Exists(cache));
            Assert.True(Directory.Exists(pictures));
        }

        Assert.NotEqual(data, StoragePaths.DataFolderPath);
    }

    [Fact]
    public void Nested_overrides_restore_the_outer_one()
    {
        using var outer = new TemporaryStorage();
        using var root = new TemporaryFolder();

        using (StoragePaths.OverrideUnder(root.Path))
            Assert.Equal(root.File("data"), StoragePaths.DataFolderPath);

        Assert.Equal(outer.DataFolder, StoragePaths.DataFolderPath);
    }

    [Fact]
    public async Task An_override_flows_into_awaited_work()
    {
        using var storage = new TemporaryStorage();

        var seenOnWorker = await Task.Run(() => StoragePaths.DataFolderPath);

        Assert.Equal(storage.DataFolder, seenOnWorker);
    }
}
