using Site;

namespace SiteServer.TreasureHunt;

/// <summary>One treasure of a campaign: it stands at a POI of the site; its clue spot leads to it.</summary>
public sealed record Treasure(string Id, int Index, int GroupNum, PlacedContent Poi)
{
    public string ThumbnailImage => $"treasure-{Index:D2}";
    public string Image => $"treasure-{Index:D2}-full";
    public string ClueThumbnailImage => $"clue-{Index:D2}";
    public string ClueImage => $"clue-{Index:D2}-full";
}

/// <summary>
/// The site's treasure-hunt campaign: one treasure at every POI that is not a comment wall, in site order, in two
/// groups. The hunt is a chain: the first clue spot is open from the start, each further one opens when the
/// visitor has taken the treasure before it.
/// </summary>
public sealed class TreasureCampaign
{
    public const string BackgroundImage = "background";
    public const string RuleImage = "rules";
    public const string TreasureReceivedImage = "treasure-received";
    public const string CampaignCompletedImage = "campaign-completed";

    private readonly Dictionary<string, Treasure> _byId;

    public TreasureCampaign(SiteDefinition site)
    {
        ArgumentNullException.ThrowIfNull(site);
        Site = site;
        Id = site.SiteId + "-street-hunt";
        Treasures = site.Contents.Where(c => !c.IsCommentWall)
            .Select((poi, i) => new Treasure("treasure-" + poi.Id, i + 1, i % 2 + 1, poi))
            .ToArray();
        _byId = Treasures.ToDictionary(t => t.Id, StringComparer.Ordinal);
        ImageNames = new HashSet<string>(
            new[] { BackgroundImage, RuleImage, TreasureReceivedImage, CampaignCompletedImage }
                .Concat(Treasures.SelectMany(t => new[] { t.ThumbnailImage, t.Image, t.ClueThumbnailImage, t.ClueImage })),
            StringComparer.Ordinal);
    }

    public SiteDefinition Site { get; }

    public string Id { get; }

    public IReadOnlyList<Treasure> Treasures { get; }

    /// <summary>The names of the pictures the campaign's answers link to.</summary>
    public IReadOnlySet<string> ImageNames { get; }

    public Treasure? Find(string treasureId) => _byId.GetValueOrDefault(treasureId);

    /// <summary>Whether the clue spot of <paramref name="treasure"/> is open for a visitor who has taken <paramref name="taken"/>.</summary>
    public bool IsClueUnlocked(Treasure treasure, IReadOnlySet<string> taken) =>
        treasure.Index == 1 || taken.Contains(Treasures[treasure.Index - 2].Id);
}
