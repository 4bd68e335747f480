/*
 * Answers position queries over the site's placed content. Find takes a candidate list, such as
 * CommentWalls or AllPois, keeps what lies within the threshold, nearest first, and turns each hit
 * into a record through ToRecord. Records hold bundle addresses built on
 * BoundAddresses.PublicBase, which throws until the host has started, so a Find with hits works
 * only after that.
 */
using Site;
using SiteServer.Bundles;
using SiteServer.Hosting;

namespace SiteServer.Content;

/// <summary>Finds the site's walls or POIs near a position and writes them as discovery records.</summary>
public sealed class DiscoveryService(SiteDefinition site, BundleCatalog bundles, BoundAddresses addresses)
{
    public string SiteId => site.SiteId;

    public bool IsSite(string siteId, string siteModelId) =>
        siteId == site.SiteId && siteModelId == site.SiteModelId;

    /// <param name="position">The query position in the site frame (Z up).</param>
    public DanMuPoiInfo Find(IEnumerable<PlacedContent> candidates, SiteVector position, double threshold)
    {
        // The threshold is inclusive: at 5, content 5.0 away stays and 5.1 is dropped. Equal
        // distances fall back to the ordinal id, so the same query gives the same order.
        var records = candidates
            .Select(c => (Content: c, Distance: SiteVector.Distance(c.Position, position)))
            .Where(c => c.Distance <= threshold)
            .OrderBy(c => c.Distance).ThenBy(c => c.Content.Id, StringComparer.Ordinal)
            .Select(c => ToRecord(c.Content, c.Distance))
            .ToList();
        // All hits go into one answer: three hits give 3, 3, 1, 1 and no hits give 0, 0, 1, 0.
        return new DanMuPoiInfo(records.Count, records.Count, 1, records.Count == 0 ? 0 : 1, records);
    }

    public IReadOnlyList<PlacedContent> CommentWalls => site.CommentWalls;

    public IReadOnlyList<PlacedContent> AllPois => site.Contents;

    private PoiInfoData ToRecord(PlacedContent content, double distance)
    {
        var bundle = bundles.Get(content.BundleName);
        var world = content.WorldPosition;
        return new PoiInfoData(
            content.Id, content.Name, content.Class1Id, content.Class2Id,
            Floats(world.X, world.Y, world.Z),
            Floats(content.Scale.X, content.Scale.Y, content.Scale.Z),
            Floats(content.RotationDegrees.X, content.RotationDegrees.Y, content.RotationDegrees.Z),
            (float)distance,
            new ResourceRecord(content.Id + ":" + bundle.Name, content.ResourceName, bundle.Md5,
                BundleAddress(bundle.Name), new AttributeConfigRecord([])));
    }

    /// <summary>
    /// The path is resolved against a base ending in a slash, so a base path of /site/ is kept and
    /// gives /site/api/bundles/.
    /// </summary>
    public string BundleAddress(string bundleName) =>
        new Uri(addresses.PublicBase, "api/bundles/" + Uri.EscapeDataString(bundleName) + ".glb").ToString();

    private static Vector3Record Floats(double x, double y, double z) => new((float)x, (float)y, (float)z);
}
