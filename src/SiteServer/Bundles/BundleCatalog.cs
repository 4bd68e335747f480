using System.Security.Cryptography;
using Site;

namespace SiteServer.Bundles;

public sealed record Bundle(string Name, string ResourceName, byte[] Bytes, string Md5);

/// <summary>
/// The bundles of the site, built once from the definition: one per distinct bundle name, the
/// wall template for comment walls, the marker template for the other POIs.
/// </summary>
public sealed class BundleCatalog
{
    private readonly Dictionary<string, Bundle> _byName = new(StringComparer.Ordinal);

    public BundleCatalog(SiteDefinition site)
    {
        foreach (var content in site.Contents)
        {
            if (_byName.ContainsKey(content.BundleName)) continue;
            var bytes = content.IsCommentWall ? WallTemplate.Build(content.ResourceName) : MarkerTemplate.Build(content.ResourceName);
            _byName[content.BundleName] = new Bundle(content.BundleName, content.ResourceName, bytes,
                Convert.ToHexStringLower(MD5.HashData(bytes)));
        }
    }

    public IReadOnlyCollection<Bundle> All => _byName.Values;

    public Bundle? Find(string name) => _byName.GetValueOrDefault(name);

    public Bundle Get(string name) => Find(name) ?? throw new KeyNotFoundException($"No bundle named {name}.");
}
