using Deployment;

namespace SiteServer.Localization;

/// <summary>
/// Where built maps are kept by default: the product's cache folder (<see cref="ProductFolders"/>). Shared by every
/// server of the machine, so only the first start after a change of the site builds the map.
/// </summary>
public static class LocalizationCacheFolder
{
    public static string Default() => ProductFolders.Current.Cache;
}
