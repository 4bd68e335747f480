/*
 * Checks the override scopes of StoragePaths, which redirect the program's folders for the
 * duration of a using block. Inside a scope the folders follow the given paths; on disposal the
 * previous state returns, be it an outer scope or none. With none, asking for a folder throws.
 */
namespace Engine.Tests.Storage;

public sealed class StoragePathsTests
{
    [Fact]
    public void Override_points_every_folder_at_the_given_paths_and_creates_them_on_demand()
    {
        using var root = new TemporaryFolder();
        var data = root.File("d");
        var cache = root.File("c");
        var pictures = root.File("p");

        using (StoragePaths.Override(data, cache, pictures))
        {
            // Must stand first: reading DataFolder on the next line is what creates the folder.
            Assert.False(Directory.Exists(data));
            Assert.Equal(data, StoragePaths.DataFolder);
            Assert.Equal(cache, StoragePaths.CacheFolder);
            Assert.Equal(pictures, StoragePaths.PicturesFolder);
            Assert.Equal(data, Application.persistentDataPath);
            Assert.True(Directory.Exists(data));
            Assert.True(Directory.Exists(cache));
            Assert.True(Directory.Exists(pictures));
        }

        // The scope has ended and nothing else names a folder, so even the bare path is refused.
        Assert.Throws<InvalidOperationException>(() => StoragePaths.DataFolderPath);
    }

    [Fact]
    public void Folders_asked_for_before_the_program_named_them_are_refused_rather_than_guessed()
    {
        // No test of this project calls StoragePaths.Use, so outside an override nothing is named.
        var error = Assert.Throws<InvalidOperationException>(() => StoragePaths.DataFolder);

        Assert.Contains("StoragePaths.Use", error.Message);
    }

    [Fact]
    public void Nested_overrides_restore_the_outer_one()
    {
        using var outer = new TemporaryStorage();
        using var root = new TemporaryFolder();

        using (StoragePaths.OverrideUnder(root.Path))
            Assert.Equal(root.File("data"), StoragePaths.DataFolderPath);

        // Disposing the inner scope must bring back the outer folder, not the unnamed state.
        Assert.Equal(outer.DataFolder, StoragePaths.DataFolderPath);
    }

    [Fact]
    public async Task An_override_flows_into_awaited_work()
    {
        using var storage = new TemporaryStorage();

        // The delegate runs on a pool thread, so an override tied to the calling thread would not
        // be seen there.
        var seenOnWorker = await Task.Run(() => StoragePaths.DataFolderPath);

        Assert.Equal(storage.DataFolder, seenOnWorker);
    }
}
