using System.Text.Json.Serialization;

namespace SiteServer.Localization.Protocol;

/// <summary>Why a request was refused (400); <see cref="Code"/> is stable, <see cref="Message"/> is for people.</summary>
public sealed record ProtocolError(
    [property: JsonPropertyName("error")] string Code,
    [property: JsonPropertyName("message")] string Message);
