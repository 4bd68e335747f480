/*
 * Defines the JSON shapes that the content routes read and write. Discovery answers with
 * DanMuPoiInfo, which nests a PoiInfoData per record, and each of those carries its placement and
 * a ResourceRecord. The feed returns CommentRecord items, and posting takes a SendComment and
 * answers with a PostedComment. SendComment's members are nullable because a client may omit them;
 * CommentRules.ShapeError decides which are required.
 */
using System.Text.Json.Serialization;

namespace SiteServer.Content;

// The content service's wire records; member names are the module's, exactly.

public sealed record DanMuPoiInfo(
    [property: JsonPropertyName("total")] int Total,
    [property: JsonPropertyName("pageSize")] int PageSize,
    [property: JsonPropertyName("currentPage")] int CurrentPage,
    [property: JsonPropertyName("pages")] int Pages,
    [property: JsonPropertyName("records")] IReadOnlyList<PoiInfoData> Records);

/// <summary>
/// Position, Scale and Rotation share one type and stand side by side, so swapping two of them in a
/// positional call still compiles and sends wrong placements. Named arguments avoid that.
/// </summary>
public sealed record PoiInfoData(
    [property: JsonPropertyName("poiId")] string PoiId,
    [property: JsonPropertyName("poiName")] string PoiName,
    [property: JsonPropertyName("class1Id")] string Class1Id,
    [property: JsonPropertyName("class2Id")] string Class2Id,
    [property: JsonPropertyName("position")] Vector3Record Position,
    [property: JsonPropertyName("scale")] Vector3Record Scale,
    [property: JsonPropertyName("rotation")] Vector3Record Rotation,
    [property: JsonPropertyName("distance")] float Distance,
    [property: JsonPropertyName("resource")] ResourceRecord Resource);

/// <summary>The module's <c>Pos</c>, <c>Scale</c> and <c>Rotate</c> records: three floats.</summary>
public sealed record Vector3Record(
    [property: JsonPropertyName("x")] float X,
    [property: JsonPropertyName("y")] float Y,
    [property: JsonPropertyName("z")] float Z);

/// <summary>
/// The four strings are told apart only by order, so a new member in between shifts the meaning of
/// positional calls without a compile error.
/// </summary>
public sealed record ResourceRecord(
    [property: JsonPropertyName("resourceId")] string ResourceId,
    [property: JsonPropertyName("resourceName")] string ResourceName,
    [property: JsonPropertyName("bundleMd5")] string BundleMd5,
    [property: JsonPropertyName("bundleUrl")] string BundleUrl,
    [property: JsonPropertyName("attributeConfig")] AttributeConfigRecord AttributeConfig);

/// <summary>
/// With object as the element type, System.Text.Json writes each element by its runtime type, so
/// differently shaped attributes can share the list.
/// </summary>
public sealed record AttributeConfigRecord([property: JsonPropertyName("attributes")] IReadOnlyList<object> Attributes);

/// <summary>One element of the feed.</summary>
public sealed record CommentRecord(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("comment")] string Comment,
    [property: JsonPropertyName("color")] string Color,
    [property: JsonPropertyName("createdTime")] long CreatedTime);

/// <summary>The body of a posting request.</summary>
public sealed record SendComment(
    [property: JsonPropertyName("screenId")] string? ScreenId,
    [property: JsonPropertyName("screenName")] string? ScreenName,
    [property: JsonPropertyName("type")] string? Type,
    [property: JsonPropertyName("comment")] string? Comment,
    [property: JsonPropertyName("color")] string? Color,
    [property: JsonPropertyName("userId")] string? UserId);

/// <summary>The answer to an accepted comment.</summary>
public sealed record PostedComment(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("createdTime")] long CreatedTime);
