/*
 * Defines the JSON bodies that the token and censor routes send, with a separate error shape for
 * each route. A successful censor reply nests three levels: the result holds data items, and each
 * item holds its hits. Member names are fixed by attributes, so renaming a C# property leaves the
 * wire unchanged.
 */
using System.Text.Json.Serialization;

namespace SiteServer.Moderation;

// Wire records of the moderation service, in the published style of the cloud service.

public sealed record TokenAnswer(
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("expires_in")] long ExpiresIn,
    [property: JsonPropertyName("scope")] string Scope);

public sealed record TokenError(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("error_description")] string ErrorDescription);

public sealed record CensorError(
    [property: JsonPropertyName("log_id")] long LogId,
    [property: JsonPropertyName("error_code")] int ErrorCode,
    [property: JsonPropertyName("error_msg")] string ErrorMsg);

/// <summary>
/// The conclusion text and conclusionType both come from one verdict, the number being the enum's
/// own value, so renumbering ModerationVerdict changes what clients receive.
/// </summary>
public sealed record CensorResult(
    [property: JsonPropertyName("log_id")] long LogId,
    [property: JsonPropertyName("conclusion")] string Conclusion,
    [property: JsonPropertyName("conclusionType")] int ConclusionType,
    [property: JsonPropertyName("data")] IReadOnlyList<DataItem> Data);

public sealed record DataItem(
    [property: JsonPropertyName("type")] int Type,
    [property: JsonPropertyName("subType")] int SubType,
    [property: JsonPropertyName("conclusion")] string Conclusion,
    [property: JsonPropertyName("conclusionType")] int ConclusionType,
    [property: JsonPropertyName("msg")] string Msg,
    [property: JsonPropertyName("hits")] IReadOnlyList<HitsItem> Hits);

public sealed record HitsItem(
    [property: JsonPropertyName("probability")] double Probability,
    [property: JsonPropertyName("datasetName")] string DatasetName,
    [property: JsonPropertyName("words")] IReadOnlyList<string> Words);
