/*
 * Checks how ProductFolders.Resolve picks the data, cache and pictures folders from environment
 * variables and from the answer of a folder lookup, both passed in as functions so that the
 * machine's own settings play no part.
 */
namespace Deployment.Tests;

public sealed class ProductFoldersTests
{
    private const string Home = "/home/visitor";

    /// <summary>
    /// Trailing slashes matter in two rows: "/d/" must give "/d/commentwall" without a double
    /// slash, and Home + "/" must still be recognised as the home folder, so that pictures fall
    /// back to Home + "/Pictures".
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string, string, string> Cases => new()
    {
        // XDG_DATA_HOME, XDG_CACHE_HOME, xdg-user-dir PICTURES, XDG_PICTURES_DIR -> data, cache, pictures
        { null, null, null, null, Home + "/.local/share/commentwall", Home + "/.cache/commentwall", Home + "/Pictures" },
        { "/xdg/data", "/xdg/cache", "/media/Bilder", null, "/xdg/data/commentwall", "/xdg/cache/commentwall", "/media/Bilder" },
        // Relative values are ignored, as the XDG rules say.
        { "relative/data", "relative/cache", null, "/env/pictures", Home + "/.local/share/commentwall", Home + "/.cache/commentwall", "/env/pictures" },
        // xdg-user-dir answers the home folder when PICTURES is not configured.
        { "/d/", null, Home, "/env/pictures", "/d/commentwall", Home + "/.cache/commentwall", "/env/pictures" },
        { null, null, Home + "/", null, Home + "/.local/share/commentwall", Home + "/.cache/commentwall", Home + "/Pictures" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_follow_the_xdg_rules(string? dataHome, string? cacheHome, string? toolAnswer, string? picturesVariable,
        string data, string cache, string pictures)
    {
        // An unset variable is stored as null, and GetValueOrDefault also gives null for a name
        // not listed, so Resolve sees both as missing.
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = Home,
            ["XDG_DATA_HOME"] = dataHome,
            ["XDG_CACHE_HOME"] = cacheHome,
            ["XDG_PICTURES_DIR"] = picturesVariable,
        };

        var folders = ProductFolders.Resolve(name => environment.GetValueOrDefault(name), _ => toolAnswer);

        Assert.Equal(new ProductFolderSet(data, cache, pictures), folders);
    }
}
