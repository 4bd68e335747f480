using SiteServer.Localization;

namespace EndToEnd.Tests;

/// <summary>The test run keeps its caches (the localization map above all) in a temporary folder of its own.</summary>
public sealed class TestCacheTests
{
    [Fact]
    public void The_localization_map_of_the_tests_goes_to_the_test_runs_folder_not_the_users_cache()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var userCache = Path.Combine(home, ".cache");
        var mapFolder = Path.GetFullPath(LocalizationCacheFolder.Default());

        Assert.StartsWith(Path.GetFullPath(TestCacheFolder.Path), mapFolder, StringComparison.Ordinal);
        Assert.False(mapFolder.StartsWith(userCache + Path.DirectorySeparatorChar, StringComparison.Ordinal), mapFolder);
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()).TrimEnd('/'), TestCacheFolder.Path, StringComparison.Ordinal);
        // The App processes the tests start get the same folder.
        Assert.Equal(TestCacheFolder.Path, AppProcess.FreshEnvironment("/tmp/x", 1)["XDG_CACHE_HOME"]);
    }
}
