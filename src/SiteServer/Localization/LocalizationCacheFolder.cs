namespace SiteServer.Localization;

/// <summary>
/// Where built maps are kept by default: <c>$XDG_CACHE_HOME/commentwall</c>, else
/// <c>~/.cache/commentwall</c>. Shared by every server of the machine, so only the first start
/// after a change of the site builds the map.
/// </summary>
public static class LocalizationCacheFolder
{
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache")
            : xdg;
        return Path.Combine(root, "commentwall");
    }
}
