using Microsoft.Extensions.Logging.Abstractions;
using Site;
using SiteServer.Localization;
using SiteServer.Localization.Map;

namespace EndToEnd.Tests;

/// <summary>
/// The localization map of the default site in the test run's cache, built here once when it is missing. A visit that
/// must be located calls <see cref="Ensure"/> first: an App started on an empty cache builds the map itself (a minute
/// or more on a busy machine), and its first locate requests time out meanwhile.
/// </summary>
public static class PreparedLocalizationMap
{
    private static readonly Lazy<string> s_file = new(Prepare, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The cached map file, built first when the run's cache does not hold it yet.</summary>
    public static string Ensure() => s_file.Value;

    private static string Prepare()
    {
        var site = SiteDefinition.LoadDefault();
        var folder = LocalizationCacheFolder.Default();
        var file = new FeatureMapCache(folder).PathFor(site.ContentHash());
        if (!File.Exists(file))
            new LocalizationMap(site, folder, NullLogger<LocalizationMap>.Instance).GetInfoAsync().GetAwaiter().GetResult();
        return file;
    }
}
