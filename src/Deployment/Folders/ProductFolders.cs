using System.Diagnostics;

namespace Deployment;

/// <summary>The product's folders: data (credentials, preferences, database), cache (maps, downloads) and pictures.</summary>
public sealed record ProductFolderSet(string Data, string Cache, string Pictures);

/// <summary>
/// The one place that finds the user's XDG folders for this product: $XDG_DATA_HOME/commentwall (default
/// ~/.local/share/commentwall), $XDG_CACHE_HOME/commentwall (default ~/.cache/commentwall) and the pictures folder
/// (xdg-user-dir PICTURES, $XDG_PICTURES_DIR, ~/Pictures). Relative XDG values are ignored, as the XDG rules say.
/// </summary>
public static class ProductFolders
{
    public const string ProductFolderName = "commentwall";

    private static readonly Lazy<ProductFolderSet> s_current = new(() => Resolve(Environment.GetEnvironmentVariable, QueryXdgUserDir));

    /// <summary>The folders of the current user, resolved once per process.</summary>
    public static ProductFolderSet Current => s_current.Value;

    /// <summary>The folders for another environment; without <paramref name="xdgUserDir"/> the tool is not asked (data and cache need it not).</summary>
    public static ProductFolderSet Resolve(Func<string, string?> environment, Func<string, string?>? xdgUserDir = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var home = HomeFolder(environment);
        var dataHome = AbsoluteOrNull(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
        var cacheHome = AbsoluteOrNull(environment("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache");
        return new ProductFolderSet(
            Path.Combine(dataHome, ProductFolderName),
            Path.Combine(cacheHome, ProductFolderName),
            PicturesFolder(environment, xdgUserDir ?? (_ => null), home));
    }

    private static string PicturesFolder(Func<string, string?> environment, Func<string, string?> xdgUserDir, string home)
    {
        // xdg-user-dir answers $HOME for an unconfigured folder; pictures dumped into the home
        // folder itself are not what the user asked for, so treat that as "not configured".
        var fromTool = AbsoluteOrNull(xdgUserDir("PICTURES"));
        if (fromTool is not null && !SamePath(fromTool, home))
            return fromTool;
        var fromEnvironment = AbsoluteOrNull(environment("XDG_PICTURES_DIR"));
        if (fromEnvironment is not null)
            return fromEnvironment;
        return Path.Combine(home, "Pictures");
    }

    private static string HomeFolder(Func<string, string?> environment)
    {
        var home = AbsoluteOrNull(environment("HOME"));
        if (home is not null)
            return home;
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? Path.GetTempPath() : profile;
    }

    // The XDG base directory rules ignore relative values.
    private static string? AbsoluteOrNull(string? value)
    {
        var trimmed = value?.Trim();
        return !string.IsNullOrEmpty(trimmed) && Path.IsPathRooted(trimmed) ? Path.TrimEndingDirectorySeparator(trimmed) : null;
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    private static string? QueryXdgUserDir(string folderName)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir", folderName)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // tool not installed
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
