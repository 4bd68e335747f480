/*
 * Receives the raw JSON values from the serializer before any of them is checked.
 * SiteDefinitionReader walks this tree from SiteDataFile down, rejects bad or missing values and
 * builds the domain objects from the rest. The objects serve only as input to that step, so a rule
 * on ranges or allowed values belongs in the reader and not here.
 */
namespace Site;

// The data file's shape. Every member is nullable so that a missing one is reported by name
// instead of silently defaulting to zero.

internal sealed class SiteDataFile
{
    public string? SiteId { get; set; }
    public string? SiteModelId { get; set; }
    /// <summary>
    /// Optional: the reader falls back to the site id.
    /// </summary>
    public string? Name { get; set; }
    public double? ReferenceLatitude { get; set; }
    public double? ReferenceLongitude { get; set; }
    public double? DistanceThreshold { get; set; }
    public int? Seed { get; set; }
    public StreetData? Street { get; set; }
    /// <summary>
    /// List elements are nullable too, because a JSON array may contain null; the reader reports
    /// such an entry by its index.
    /// </summary>
    public List<BuildingData?>? Buildings { get; set; }
    public List<ContentData?>? Contents { get; set; }
    public List<BeaconData?>? Beacons { get; set; }
}

internal sealed class StreetData
{
    public double? Length { get; set; }
    public double? FacadeOffset { get; set; }
    public double? CarriagewayHalfWidth { get; set; }
    /// <summary>
    /// Optional: an absent list means a street without crossings.
    /// </summary>
    public List<CrossStreetData?>? CrossStreets { get; set; }
}

internal sealed class CrossStreetData
{
    public double? CenterY { get; set; }
    public double? Width { get; set; }
}

internal sealed class BuildingData
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    /// <summary>
    /// Kept as text, like Style, so that the reader can name the allowed values when it does not
    /// match.
    /// </summary>
    public string? Side { get; set; }
    public double? Along { get; set; }
    public double? Width { get; set; }
    public double? Depth { get; set; }
    public double? Height { get; set; }
    /// <summary>
    /// Optional: absent means 0, and a negative value is rejected.
    /// </summary>
    public double? Setback { get; set; }
    public string? Style { get; set; }
    public int? Seed { get; set; }
}

internal sealed class VectorData
{
    public double? X { get; set; }
    public double? Y { get; set; }
    public double? Z { get; set; }
}

internal sealed class ContentData
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public string? Class1Id { get; set; }
    /// <summary>
    /// Optional: absent becomes an empty string.
    /// </summary>
    public string? Class2Id { get; set; }
    public VectorData? Position { get; set; }
    public VectorData? Rotation { get; set; }
    public VectorData? Scale { get; set; }
    public string? BundleName { get; set; }
    public string? ResourceName { get; set; }
    /// <summary>
    /// Only allowed on comment walls; even an empty list on other content is rejected.
    /// </summary>
    public List<OpeningCommentData?>? OpeningComments { get; set; }
}

internal sealed class OpeningCommentData
{
    public string? Text { get; set; }
    public string? Color { get; set; }
}

internal sealed class BeaconData
{
    public string? Uuid { get; set; }
    public int? Major { get; set; }
    public int? Minor { get; set; }
    public VectorData? Position { get; set; }
    public int? TxPower { get; set; }
}
