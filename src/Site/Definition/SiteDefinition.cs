namespace Site;

/// <summary>The street site: buildings and their facades, ground, placed contents and beacons.</summary>
public sealed class SiteDefinition
{
    public const string DefaultSiteId = "hevin";
    public const string DefaultSiteModelId = "marrow";

    internal SiteDefinition(string siteId, string siteModelId, string name, double referenceLatitude,
        double referenceLongitude, double distanceThreshold, int seed, StreetLayout street,
        IReadOnlyList<Building> buildings, GroundSurface ground, IReadOnlyList<PlacedContent> contents,
        IReadOnlyList<Beacon> beacons, IReadOnlyDictionary<string, IReadOnlyList<OpeningComment>> openingComments)
    {
        SiteId = siteId;
        SiteModelId = siteModelId;
        Name = name;
        ReferenceLatitude = referenceLatitude;
        ReferenceLongitude = referenceLongitude;
        DistanceThreshold = distanceThreshold;
        Seed = seed;
        Street = street;
        Buildings = buildings;
        Facades = buildings.SelectMany(b => b.Facades).ToArray();
        Ground = ground;
        Contents = contents;
        CommentWalls = contents.Where(c => c.IsCommentWall).ToArray();
        Pois = contents.Where(c => !c.IsCommentWall).ToArray();
        Beacons = beacons;
        _openingComments = openingComments;
        Geo = new GeoReference(referenceLatitude, referenceLongitude);
        _facadesById = Facades.ToDictionary(f => f.Id, StringComparer.Ordinal);
        _contentHash = new Lazy<string>(() => SiteContentHash.Compute(this));
    }

    private readonly Dictionary<string, Facade> _facadesById;
    private readonly Lazy<string> _contentHash;
    private readonly IReadOnlyDictionary<string, IReadOnlyList<OpeningComment>> _openingComments;

    public string SiteId { get; }
    public string SiteModelId { get; }
    public string Name { get; }
    public double ReferenceLatitude { get; }
    public double ReferenceLongitude { get; }

    /// <summary>Metres from the reference point beyond which a visitor counts as away from the site.</summary>
    public double DistanceThreshold { get; }

    public int Seed { get; }
    public StreetLayout Street { get; }
    public IReadOnlyList<Building> Buildings { get; }
    public IReadOnlyList<Facade> Facades { get; }
    public GroundSurface Ground { get; }
    public IReadOnlyList<PlacedContent> Contents { get; }
    public IReadOnlyList<PlacedContent> CommentWalls { get; }
    public IReadOnlyList<PlacedContent> Pois { get; }
    public IReadOnlyList<Beacon> Beacons { get; }

    /// <summary>Site metres ↔ latitude/longitude around the reference point.</summary>
    public GeoReference Geo { get; }

    /// <summary>The comments a wall starts with on a fresh install; empty for a wall that has none and for a POI.</summary>
    public IReadOnlyList<OpeningComment> OpeningCommentsOf(string wallId) =>
        _openingComments.TryGetValue(wallId, out var comments) ? comments : [];

    public Facade GetFacade(string id) =>
        _facadesById.TryGetValue(id, out var facade) ? facade : throw new KeyNotFoundException($"No facade '{id}'.");

    /// <summary>SHA-256 (lower-case hex) of a canonical text of the definition; stable across runs and machines.</summary>
    public string ContentHash() => _contentHash.Value;

    /// <summary>The embedded default site ("hevin", model "marrow").</summary>
    public static SiteDefinition LoadDefault() => DefaultSite.Value;

    public static SiteDefinition Load(string path) => SiteDefinitionReader.Read(File.ReadAllText(path), path);

    public static SiteDefinition Parse(string json) => SiteDefinitionReader.Read(json, "site definition");

    private static readonly Lazy<SiteDefinition> DefaultSite = new(() =>
    {
        const string resource = "Site.Data.hevin.site.json";
        using var stream = typeof(SiteDefinition).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Embedded resource '{resource}' is missing.");
        using var reader = new StreamReader(stream);
        return SiteDefinitionReader.Read(reader.ReadToEnd(), resource);
    });
}
