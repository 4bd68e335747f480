/*
 * Works out the default data folder from the environment and returns the path without creating the
 * folder.
 */
namespace SiteServer.Hosting;

public static class DataFolders
{
    /// <summary><c>$XDG_DATA_HOME/commentwall</c>, else <c>~/.local/share/commentwall</c>.</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset and falls back to the home folder.
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "commentwall");
    }
}
