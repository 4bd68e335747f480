using System.Text.Json.Nodes;
using Site;

namespace SiteServer.Tests.Support;

/// <summary>Site definitions the tests serve.</summary>
public static class TestSites
{
    /// <summary>
    /// The street's own site with its walls starting empty, so a test counts exactly the comments it posts.
    /// Tests of the opening comments serve <see cref="SiteDefinition.LoadDefault"/> itself.
    /// </summary>
    public static SiteDefinition WithEmptyWalls { get; } = Load();

    private static SiteDefinition Load()
    {
        using var stream = typeof(SiteDefinition).Assembly.GetManifestResourceStream("Site.Data.hevin.site.json")!;
        var site = JsonNode.Parse(stream)!;
        foreach (var content in site["contents"]!.AsArray()) content!.AsObject().Remove("openingComments");
        return SiteDefinition.Parse(site.ToJsonString());
    }
}
