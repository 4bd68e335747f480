using Site;

namespace Device.Controls;

/// <summary>Places along the middle of the street that the jump key cycles through, south to north.</summary>
public sealed class StreetSpots
{
    public const double Spacing = 25.0;
    public const double FirstSpotY = 10.0;
    public const double StandingHeight = 1.5;

    public StreetSpots(SiteDefinition site)
    {
        ArgumentNullException.ThrowIfNull(site);
        var spots = new List<SiteVector>();
        for (var y = FirstSpotY; y <= site.Street.Length - FirstSpotY / 2; y += Spacing)
            spots.Add(new SiteVector(0, y, StandingHeight));
        Spots = spots;
    }

    public IReadOnlyList<SiteVector> Spots { get; }

    /// <summary>The first spot more than a metre north of <paramref name="position"/>; after the last, the first again.</summary>
    public SiteVector After(SiteVector position)
    {
        foreach (var spot in Spots)
        {
            if (spot.Y > position.Y + 1.0)
                return spot;
        }
        return Spots[0];
    }
}
